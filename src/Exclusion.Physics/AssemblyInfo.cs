using System.Runtime.CompilerServices;

// The tests pin the exact sweeps against the library's own; the benchmark times both side by side.
[assembly: InternalsVisibleTo("Exclusion.Physics.Tests")]
[assembly: InternalsVisibleTo("Exclusion.Bench")]

namespace Exclusion.Physics;
