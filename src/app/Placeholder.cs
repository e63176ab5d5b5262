namespace Sleight.App; internal static class Placeholder {}
