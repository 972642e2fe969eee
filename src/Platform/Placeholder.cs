namespace DepotShift.Platform; internal static class Placeholder { }
