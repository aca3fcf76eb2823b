namespace Exclusion.Physics;
