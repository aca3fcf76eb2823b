using Exclusion.Engine;

// Two classes with one simple name: scene files must say which.
namespace Exclusion.Scenes.Tests.Dup.A { public sealed class Twin : Component { } }
namespace Exclusion.Scenes.Tests.Dup.B { public sealed class Twin : Component { } }
