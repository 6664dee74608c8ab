namespace Plorvex.Save;

/// <summary>Player settings kept in the progress record.</summary>
public record struct GameSettings
{
    public bool MusicOn = true;
    public bool SoundOn = true;
    /// <summary>Chosen language name; empty follows the device language.</summary>
    public string Language = "";
    /// <summary>Flashes become a soft fade and camera shakes a fifth of their size.</summary>
    public bool ReduceFlashAndShake;
    /// <summary>The folder the cloud copy is kept in (shared between machines by the player's sync tool); empty for none.</summary>
    public string SyncFolder = "";
    /// <summary>Analytics events are appended to a file in the data folder.</summary>
    public bool AnalyticsFileOn = true;
    // Desktop settings; added last so older save files read unchanged.
    /// <summary>Music and effects loudness, 0 to 100 %.</summary>
    public int MusicVolume = 100;
    public int EffectsVolume = 100;
    public bool Fullscreen;
    /// <summary>Key caps on the buttons.</summary>
    public bool ShowKeyHints = true;
    /// <summary>The window's place and size when last closed; width 0 until a window was closed once.</summary>
    public int WindowX, WindowY, WindowWidth, WindowHeight;

    public GameSettings() { }
}

/// <summary>Bookkeeping for the review prompt.</summary>
public record struct MarketingSettings
{
    public bool HasReviewed;
    /// <summary>Levels solved for the first time since the counter was last cleared.</summary>
    public int LevelsCompleted;
    public bool LastLevelSolved;
    public bool LastLevelHadAd;
    public int ViewedReviewReminder;
}

/// <summary>Device capability flags.</summary>
public record struct DeviceSettings
{
    public bool VideoSupported;
}

/// <summary>A level position: collection and level number within it.</summary>
public record struct LevelSelection
{
    public int Collection;
    public int Level;

    public LevelSelection(int collection, int level) { Collection = collection; Level = level; }
}

/// <summary>One dictionary entry in list form.</summary>
public record struct StringInt
{
    public string Key;
    public int Value;

    public StringInt(string key, int value) { Key = key; Value = value; }
}

/// <summary>One dictionary entry in list form.</summary>
public record struct StringBool
{
    public string Key;
    public bool Value;

    public StringBool(string key, bool value) { Key = key; Value = value; }
}

/// <summary>One dictionary entry in list form.</summary>
public record struct StringFloat
{
    public string Key;
    public float Value;

    public StringFloat(string key, float value) { Key = key; Value = value; }
}
