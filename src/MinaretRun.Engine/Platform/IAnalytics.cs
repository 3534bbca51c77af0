namespace MinaretRun.Engine.Platform;

/// <summary>The state of a progression step reported to analytics.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Records level progression events. Called on the game thread; never throws.</summary>
public interface IAnalytics
{
    /// <summary>Records one event, for example <c>(Complete, "Level_1 Completed")</c>.</summary>
    void Progression(ProgressionStatus status, string name);
}
