using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>The small steps every scripted controller repeats around its own mechanics.</summary>
public static class MissionFlow
{
    /// <summary>
    /// The first run's reset of the results: scores 0 (the third one too for a type that counts three
    /// things), and the score line "0".
    /// </summary>
    public static void ResetScores(bool third = false)
    {
        Config.currentScore = 0f;
        Config.currentScore2 = 0f;
        if (third) Config.currentScore3 = 0f;
        Config.winScore = "0";
    }

    /// <summary>
    /// For the types that run as soon as their intro has ended, without waiting for the player's first
    /// input: the ready state becomes driving. Call it every frame.
    /// </summary>
    public static void RunAtOnce()
    {
        if (Config.Step == GameStep.Ready) Config.Step = GameStep.Driving;
    }

    /// <summary>The mission was lost or interrupted: repeating calls and sounds stop then.</summary>
    public static bool Interrupted => Config.Step is GameStep.UnusedLost or GameStep.Lost;

    /// <summary>A repeating goal-line counter's text: the label, the count done, " / " and the total.</summary>
    public static string CounterText(string label, int done, int total) =>
        label + done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes a counter on the goal line, in white with the radar arrow.</summary>
    public static void WriteCounter(Write? write, string label, int done, int total)
    {
        if (!write.Exists()) return;
        write.ecrireTopLeft(CounterText(label, done, total), 0, true);
    }
}
