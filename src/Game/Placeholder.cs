namespace DepotShift.Game; internal static class Placeholder { }
