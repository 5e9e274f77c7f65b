namespace Framework;

/// <summary>Names shared with the engine setup.</summary>
public static class Constant
{
    public static class Layers
    {
        /// <summary>The engine layer UI objects are moved to.</summary>
        public const string UI = "UI";
    }
}
