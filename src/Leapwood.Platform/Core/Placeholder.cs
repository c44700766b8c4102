namespace Leapwood.Platform; internal static class Placeholder { }
