namespace Wakaremichi; internal static class Placeholder { }
