namespace Sleight.Platform; internal static class Placeholder {}
