namespace Exclusion.Hosting;
