/*
 * Checks the compiled assembly that declares GVar, so its rules hold for whatever the compiler
 * emitted and not just for what the source spells out. One test reads the metadata tables of the
 * file on disk and uses GenericOwner to name the type behind each suspect member; the other asks
 * reflection which assemblies are referenced.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Battle.Tests;

// What the banned-API analyzer cannot see: a foreach over a hash container
// calls GetEnumerator implicitly, so look for it in the compiled logic itself.
public class AssemblyGuardTests
{
    static readonly string s_Path = typeof(GVar).Assembly.Location;

    [Fact]
    public void Logic_never_enumerates_hash_containers()
    {
        using var stream = File.OpenRead(s_Path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        // The table lists members referenced from outside this assembly, not call sites, so a
        // failure names the container and member but not the method that used it.
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            string name = md.GetString(member.Name);
            if (name is not ("GetEnumerator" or "get_Keys" or "get_Values"))
                continue;
            string? owner = GenericOwner(md, member.Parent);
            if (owner is "System.Collections.Generic.Dictionary`2" or "System.Collections.Generic.HashSet`1"
                or "System.Collections.Concurrent.ConcurrentDictionary`2")
                found.Add(owner + "." + name);
        }
        Assert.Empty(found);
    }

    [Fact]
    public void Logic_references_no_engine_rendering_or_scripts()
    {
        var names = typeof(GVar).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        // An exact match covers the named assemblies, while the prefix test also catches any
        // binding whose name merely starts with Raylib.
        Assert.DoesNotContain(names, n => n is "Kiln" or "Kiln.Widgets" or "Client" or "ToolLib" || n!.StartsWith("Raylib", StringComparison.Ordinal));
    }

    /// <summary>
    /// Yields a name such as "System.Collections.Generic.Dictionary`2", where the number after the
    /// backtick counts type parameters; the type arguments stay unread. Null means the parent is
    /// not a generic instance of a type from another assembly.
    /// </summary>
    static string? GenericOwner(MetadataReader md, EntityHandle parent)
    {
        if (parent.Kind != HandleKind.TypeSpecification)
            return null;
        var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
            return null;
        // The reader moves forward with each read, so this byte must be consumed before the type
        // handle can be decoded.
        blob.ReadSignatureTypeCode(); // class or value type
        var type = blob.ReadTypeHandle();
        if (type.Kind != HandleKind.TypeReference)
            return null;
        var reference = md.GetTypeReference((TypeReferenceHandle)type);
        return md.GetString(reference.Namespace) + "." + md.GetString(reference.Name);
    }
}
