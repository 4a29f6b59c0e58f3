using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kiln.Tests")]
