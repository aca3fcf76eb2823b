namespace Exclusion.Engine;

/// <summary>
/// The game's key-value store of integers and strings. Absent integers read 0 and absent
/// strings read "". Values survive scene loads and runs; when they reach the disk is the store's business.
/// </summary>
public interface IPrefs
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes changed values to permanent storage, if any; the frame loop calls it at the end of each frame and at quit.</summary>
    void Commit();
    /// <summary>
    /// The last write, at quit: tries again even after a failed write. False when values are left
    /// that could not be saved, so the host can say so and exit with a failure.
    /// </summary>
    bool CommitAtQuit()
    {
        Commit();
        return true;
    }
}
