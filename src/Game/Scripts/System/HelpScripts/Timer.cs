/*
 * Runs a coroutine that writes the elapsed time to the canvas once a second, with timerRoutine
 * marking whether it is running.
 */
using System.Collections;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A count-up match stopwatch written into the interface's game timer as minutes and seconds.</summary>
public class Timer : MonoBehaviour
{
    public Coroutine? timerRoutine;
    public ControllerCanvas? controllerCanvas;

    public void InitialTimer(ControllerCanvas controllerCanvas) => this.controllerCanvas = controllerCanvas;

    public void StartTimer()
    {
        // A second start while running is ignored, so two routines never write the same text.
        if (timerRoutine != null) return;
        timerRoutine = StartCoroutine(TimerRoutine());
    }

    public void StopTimer()
    {
        if (timerRoutine != null) StopCoroutine(timerRoutine);
        // Clearing the handle is what lets StartTimer run again.
        timerRoutine = null;
    }

    public void ResetTimer()
    {
        StopTimer();
        if (controllerCanvas != null) controllerCanvas!.SetTimerGame = "00:00";
    }

    /// <summary>
    /// 75 gives 01:15; minutes do not roll into hours, so 3600 gives 60:00.
    /// </summary>
    public static string Format(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    private static readonly WaitForSeconds s_second = new(1f);

    private IEnumerator TimerRoutine()
    {
        // The count is local to the routine, so a restart begins at zero.
        int seconds = 0;
        while (true)
        {
            if (controllerCanvas != null) controllerCanvas!.SetTimerGame = Format(seconds);
            yield return s_second;
            seconds++;
        }
    }
}
