namespace Leapwood.Game; internal static class Placeholder { }
