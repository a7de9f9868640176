namespace AB;

/// <summary>
/// A preparation state and a progress pair whose progress is mirrored on the loading screen's bar. Changes only
/// through <see cref="UpdateState"/> and <see cref="UpdateProgress"/>. Main thread.
/// </summary>
public class ProgressHub
{
    /// <summary>The preparation state; <see cref="ePreprocessState.None"/> until set.</summary>
    public ePreprocessState State { get; private set; } = ePreprocessState.None;

    /// <summary>Progress value of the current state.</summary>
    public float Progress { get; private set; }

    /// <summary>The value at which the current state is complete.</summary>
    public float Total { get; private set; }

    /// <summary><see cref="Progress"/> / <see cref="Total"/>, or 0 while <see cref="Total"/> is 0.</summary>
    public float CurrentStateProgressPercent => Total == 0f ? 0f : Progress / Total;

    public void UpdateState(ePreprocessState state) => State = state;

    /// <summary>Stores the pair and shows value / total on the bar (0 when total is 0, never a NaN bar).</summary>
    public void UpdateProgress(float value, float total)
    {
        Progress = value;
        Total = total;
        UpdaterLoadingView.UpdateProgressPercent(CurrentStateProgressPercent);
    }
}
