namespace ScriptsHot;

/// <summary>
/// The framework services the sample game creates. The boot makes only the asset service; each service the game
/// uses is created here, once per process, in the order the game needs them.
/// </summary>
public static class GameServices
{
    public static bool Started { get; private set; }

    public static void Start()
    {
        if (Started) return;
        Started = true;
        // Event bus, object pools, data service, config tables and audio are created here as the game takes them up.
    }
}
