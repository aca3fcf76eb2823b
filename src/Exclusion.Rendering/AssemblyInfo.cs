namespace Exclusion.Rendering;
