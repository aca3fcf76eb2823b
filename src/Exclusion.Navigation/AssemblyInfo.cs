using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Exclusion.Navigation.Tests")]

namespace Exclusion.Navigation;
