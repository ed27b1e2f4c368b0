using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// Stored settings in which both level counters read as one level, whatever the store holds, and writes to them
/// are dropped: every run of a session plays that level, and the player's stored progress is never touched. Every
/// other key goes through to the store.
/// </summary>
internal sealed class HeldLevelSettings(IStoredSettings store, int level) : IStoredSettings
{
    /// <summary>The highest level --level accepts: far past any level a player reaches.</summary>
    public const int MaxLevel = 100_000;

    private static readonly string[] LevelKeys = ["QVLevelTE4", "QVLevelTExt4"];

    public int GetInt(string key, int defaultValue = 0) => IsLevel(key) ? level : store.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (!IsLevel(key))
        {
            store.SetInt(key, value);
        }
    }

    public bool HasKey(string key) => IsLevel(key) || store.HasKey(key);

    public void Flush() => store.Flush();

    public void FlushAtExit() => store.FlushAtExit();

    private static bool IsLevel(string key) => Array.IndexOf(LevelKeys, key) >= 0;
}
