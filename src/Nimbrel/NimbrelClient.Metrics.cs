/*
 * Records metrics into a buffer, stores that buffer after each change and uploads it in delayed
 * batches. IncrementCustomMetric checks the game's input and passes it to
 * IncrementMetricValueInternal, which adds, saves and calls TrySendMetrics; that schedules
 * WaitAndSendMetrics, which starts SendMetricsRoutine. The session half feeds the same path:
 * SessionTimeTracker adds engagement time at intervals, and StopAndFlushSessionTracking adds the
 * remainder on pause, quit or restart. The routine handles and the buffer are shared state without
 * locks, so all of this belongs on the main thread.
 */
using System.Collections;
using Vorbix.Engine;

namespace NimbrelSdk;

public sealed partial class NimbrelClient
{
    /// <summary>A custom metric from the game: checked first, and a failed check only logs.</summary>
    internal void IncrementCustomMetric(string metric, float value, Label[]? labels)
    {
        if (!_isInitialized)
        {
            LogWarning("Cannot record metric, Nimbrel client is not initialized yet");
            return;
        }
        if (!IsValidMetricName(metric))
        {
            LogError("Invalid metric name: " + metric);
            return;
        }
        // The name check allows '_' anywhere, so a name like _x gets this far and is refused here.
        // Reading metric[0] relies on that check having ruled out null and empty names.
        if (metric[0] == '_')
        {
            LogError("Custom metrics could not start with _, it is reserved for internal use");
            return;
        }
        IncrementMetricValueInternal(metric, value, labels);
    }

    /// <summary>1 to 100 characters, each a letter, a digit, "-" or "_".</summary>
    internal static bool IsValidMetricName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    internal void IncrementMetricValueInternal(string metric, float value, Label[]? labels = null)
    {
        if (labels is { Length: > 0 }) LogDebugFormat("Incrementing metric: {0} by {1} with {2} labels", metric, value, labels.Length);
        else LogDebugFormat("Incrementing metric: {0} by {1}", metric, value);
        _metricsCollectionBuffer.Increment(metric, value, labels);
        // Saved before sending is considered, so the record is stored even if no send can be
        // scheduled.
        _storage?.SaveMetrics(_metricsCollectionBuffer);
        TrySendMetrics();
    }

    internal void TrySendMetrics()
    {
        // A wait that the engine ended (object deactivated) no longer counts as scheduled.
        if (_waitSendMetricsCoroutine is { IsDone: false }) return;
        // Routines cannot start on an inactive object; the stored buffer waits for the next record.
        if (!gameObject.activeInHierarchy) return;
        float now = Time.realtimeSinceStartup;
        // With a debounce of 1 and a cooldown of 10, say, a record at 100 s is sent at 101 and
        // sets the next allowed time to 111; one at 105 then waits max(1, 6) = 6 s. Records made
        // during a wait join its batch.
        float wait = Math.Max(Constants.MetricSendDebounceSeconds, _nextAllowedSendTime - now);
        LogDebugFormat("Scheduling metric send after {0}s", wait);
        _waitSendMetricsCoroutine = StartCoroutine(WaitAndSendMetrics(wait));
        _nextAllowedSendTime = now + wait + Constants.MetricSendCooldownSeconds;
    }

    private IEnumerator WaitAndSendMetrics(float wait)
    {
        yield return new WaitForSecondsRealtime(wait);
        // Cleared before the upload starts, so records arriving while it runs can schedule a send
        // of their own.
        _waitSendMetricsCoroutine = null;
        StartCoroutine(SendMetricsRoutine());
    }

    private IEnumerator SendMetricsRoutine()
    {
        // This and the next two checks come before the buffer is emptied, so leaving early loses
        // nothing.
        if (string.IsNullOrEmpty(_appId) || string.IsNullOrEmpty(_appSecret))
        {
            LogWarning("Trying to send metrics while not initialized");
            yield break;
        }
        if (string.IsNullOrEmpty(_currentUid))
        {
            LogWarning("Should retrieve config before sending metrics");
            yield break;
        }
        if (_metricsCollectionBuffer.Count == 0)
        {
            LogDebug("No metrics to send");
            yield break;
        }

        // Copy and clear happen without a yield between them, so no record can slip in and be
        // wiped. Later records go into the emptied buffer.
        var batch = new MetricsContainer();
        batch.Add(_metricsCollectionBuffer);
        _metricsCollectionBuffer.Clear();
        var text = batch.ToString();
        LogDebugFormat("Sending {0} metrics: {1}", batch.Count, text);

        var headers = CredentialHeaders();
        headers.Add(new(Constants.HeaderUid, _currentUid));
        if (_configIsConsumed) headers.Add(new(Constants.HeaderConfigConsumed, "1"));
        var transfer = Transport.PostAsync(Http, _apiUrl + "/v1/i", text, "text/plain", headers);
        yield return transfer;

        var reply = transfer.Result;
        if (reply.Success)
        {
            LogDebug("Metrics sent successfully");
            // The buffer now holds only what was recorded during the upload; saving it keeps the
            // sent batch from being loaded and counted again.
            _storage?.SaveMetrics(_metricsCollectionBuffer);
        }
        else
        {
            LogWarning("Failed to send metrics: " + reply.Error + ", restoring");
            // Added rather than assigned, so records made during the upload survive: 3 in the
            // batch and 2 new ones make 5.
            _metricsCollectionBuffer.Add(batch);
            // Stored at once: a crash before the next save must not lose the batch.
            _storage?.SaveMetrics(_metricsCollectionBuffer);
        }
    }

    // ---------------- sessions and engagement ----------------

    private void OnSessionStarted()
    {
        LogDebug("OnSessionStarted");
        IncrementMetricValueInternal(SystemMetrics.TotalSessions, 1f);
        // Ends a tracker still running from the previous session; two at once would count
        // engagement time twice.
        StopAndFlushSessionTracking();
        _sessionTrackingRoutine = StartCoroutine(SessionTimeTracker());
    }

    private IEnumerator SessionTimeTracker()
    {
        while (true)
        {
            // Marks where uncounted time begins. The flush measures from here, so intervals
            // already added are not counted again.
            _lastEngagementPulseTime = Time.realtimeSinceStartup;
            yield return _waitForSessionTrackingInterval ??= new WaitForSecondsRealtime(Constants.SessionTrackingIntervalSeconds);
            IncrementMetricValueInternal(SystemMetrics.TotalEngagementTime, Constants.EngagementTimeIncrementValue);
        }
    }

    private void StopAndFlushSessionTracking()
    {
        // The handle, not the routine's state: deactivation ends the routine before the disable notice comes.
        if (_sessionTrackingRoutine is null) return;
        float elapsed = Time.realtimeSinceStartup - _lastEngagementPulseTime;
        // Converts seconds to minutes: 30 s adds 0.5. A remainder of one second or less is left
        // out.
        if (elapsed > 1f) IncrementMetricValueInternal(SystemMetrics.TotalEngagementTime, elapsed / 60f);
        StopCoroutine(_sessionTrackingRoutine);
        // Makes a second flush return at once, so a pause followed by quitting counts the
        // remainder once.
        _sessionTrackingRoutine = null;
    }

    /// <summary>Quitting does not disable the client: flush here so the minutes since the last tick are stored.</summary>
    protected override void OnApplicationQuit() => StopAndFlushSessionTracking();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            LogDebug("Application paused");
            _lastPauseTime = GameClock.UtcNow;
            StopAndFlushSessionTracking();
            return;
        }
        LogDebug("Application resumed");
        // A resume notice without an earlier pause has no length to measure, so tracking is left
        // as it is.
        if (_lastPauseTime is not { } pausedAt) return;
        double seconds = (GameClock.UtcNow - pausedAt).TotalSeconds;
        if (seconds >= Constants.SessionTimeoutSeconds)
        {
            LogInfo(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Long pause detected ({0:F0}s), starting new session", seconds));
            OnSessionStarted();
        }
        else
        {
            // Normally the pause has already flushed and this does nothing; if a tracker was
            // started since, it is ended before the new one begins.
            StopAndFlushSessionTracking();
            _sessionTrackingRoutine = StartCoroutine(SessionTimeTracker());
        }
    }
}
