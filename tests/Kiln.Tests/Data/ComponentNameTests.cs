/*
 * Checks how a component type is looked up by name: a full name picks one type, and a bare class
 * name works only while a single component type has it. The two Twin classes, in sibling
 * namespaces, create the clash.
 */
using TestSupport;

namespace Kiln.Tests.Data
{
    public sealed class Twin : ScriptBehaviour { }
    public sealed class SoleKind : ScriptBehaviour { }

    public sealed class ComponentNameTests : EngineTest
    {
        /// <summary>
        /// Unknown, non-component, empty and null names give null without logging an error.
        /// </summary>
        public static TheoryData<string?, Type?> Names => new()
        {
            { "Kiln.Tests.Data.Twin", typeof(Twin) },
            { "Kiln.Tests.Data.Other.Twin", typeof(Other.Twin) },
            { "SoleKind", typeof(SoleKind) },
            { "Collider", typeof(Collider) },
            { "NoSuchComponent", null },
            { "System.String", null },
            { "", null },
            { null, null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void A_name_is_a_full_name_or_a_class_name_only_one_component_type_has(string? name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Resolve(name));
            Assert.Empty(Errors);
        }

        /// <summary>
        /// Unlike an unknown name, a clash logs one error listing both full names.
        /// </summary>
        [Fact]
        public void An_ambiguous_class_name_matches_nothing_and_names_the_candidates()
        {
            Assert.Null(ComponentTypes.Resolve("Twin"));
            var error = Assert.Single(Errors);
            Assert.Contains("Kiln.Tests.Data.Other.Twin", error);
            Assert.Contains("Kiln.Tests.Data.Twin", error);
        }
    }
}

namespace Kiln.Tests.Data.Other
{
    public sealed class Twin : ScriptBehaviour { }
}
