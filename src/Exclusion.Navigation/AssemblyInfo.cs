namespace Exclusion.Navigation;
