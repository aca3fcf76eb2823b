namespace Exclusion.Animation;
