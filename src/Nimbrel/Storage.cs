/*
 * Keeps the client's three items as strings in PlayerPrefs and holds no copy of them, so each read
 * goes to the preferences. Initialize reads all three, and a good configuration reply writes the
 * id and the config text.
 */
using Vorbix.Engine;

namespace NimbrelSdk;

/// <summary>What the client keeps across launches: its user id, the last configuration text and unsent metrics.</summary>
public interface INimbrelStorage
{
    string GetUid();
    void SetUid(string uid);
    void ClearUid();
    /// <summary>
    /// Must not return null: Initialize reads the length straight away. Empty means nothing is
    /// stored.
    /// </summary>
    string GetJsonConfig();
    void SetJsonConfig(string jsonConfig);
    void LoadMetricsReplacingInto(MetricsContainer buffer);
    void SaveMetrics(MetricsContainer buffer);
    void Clear();
}

/// <summary>Keeps each item in a preference string whose key ends in the application id.</summary>
public sealed class PlayerPrefsNimbrelStorage : INimbrelStorage
{
    private readonly string _uid;
    private readonly string _config;
    private readonly string _metrics;

    /// <summary>
    /// For "demo" the id key is "xp-uid-demo", so applications do not share data. Changing a prefix
    /// leaves existing data unread.
    /// </summary>
    public PlayerPrefsNimbrelStorage(string appId)
    {
        _uid = "xp-uid-" + appId;
        _config = "xp-config-" + appId;
        _metrics = "xp-metrics-" + appId;
    }

    public string GetUid() => PlayerPrefs.GetString(_uid, "");

    public void SetUid(string uid) => PlayerPrefs.SetString(_uid, uid ?? "");

    public void ClearUid() => PlayerPrefs.DeleteKey(_uid);

    public string GetJsonConfig() => PlayerPrefs.GetString(_config, "");

    public void SetJsonConfig(string jsonConfig) => PlayerPrefs.SetString(_config, jsonConfig ?? "");

    public void LoadMetricsReplacingInto(MetricsContainer buffer)
    {
        buffer.Clear();
        var text = PlayerPrefs.GetString(_metrics, "");
        // AddFrom must understand the text that ToString produced in SaveMetrics.
        if (!string.IsNullOrEmpty(text)) buffer.AddFrom(text);
    }

    public void SaveMetrics(MetricsContainer buffer) => PlayerPrefs.SetString(_metrics, buffer.ToString());

    public void Clear()
    {
        PlayerPrefs.DeleteKey(_uid);
        PlayerPrefs.DeleteKey(_config);
        PlayerPrefs.DeleteKey(_metrics);
    }
}
