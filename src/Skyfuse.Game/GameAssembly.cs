namespace Skyfuse.Game; internal static class GameAssembly { }
