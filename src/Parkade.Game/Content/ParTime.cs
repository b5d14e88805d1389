namespace Parkade.Game.Content;

/// <summary>How a course's par is set: from the autopilot's stopwatch time through the player's own
/// controls, driven with the slowest car (the truck and trailer), so that every car can earn the par
/// star. A course made in the editor takes its par from here as the shipped ones did.</summary>
public static class ParTime
{
    /// <summary>The autopilot drives a clean line and never hesitates; a good player loses time to
    /// looking, lining up and a correction or two, and to getting away at the start and again in the
    /// second stage's car. A fifth on top and 5 s more leave the star to a tidy drive without making
    /// it a gift: the slowest car's par comes out 1.3 to 1.8 times its autopilot time on the shipped
    /// courses (13 to 45 s).</summary>
    public const double Margin = 0.2;
    public const double Allowance = 5;
    public const int Step = 5;

    /// <summary>No car's autopilot time may be under par ÷ this. A par that the fastest car beats
    /// by so much would earn its star for finishing at all. The rule itself keeps the slowest car
    /// near 1.2 to 2 for courses of 10 s and more, and the fastest cars on the shipped courses come
    /// to at most 2.3 (level 10, where the truck takes 1.6 times as long); only a course under about 6 s,
    /// where the allowance is most of the par, could not meet it.</summary>
    public const double FarUnder = 2.5;

    /// <summary>Whole seconds: the slowest car's autopilot time plus the margin, rounded up to
    /// <see cref="Step"/> s, and kept within what a course file allows.</summary>
    public static int ParFor(double autopilotSeconds)
    {
        if (!double.IsFinite(autopilotSeconds) || autopilotSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(autopilotSeconds), autopilotSeconds, "a time in seconds, 0 or more");
        double raw = autopilotSeconds * (1 + Margin) + Allowance;
        // A hair of float error must not cost a whole step: 40.0000001 is 40.
        int par = (int)Math.Ceiling(Math.Round(raw, 6) / Step) * Step;
        return Math.Clamp(par, (int)CourseReader.MinPar, (int)CourseReader.MaxPar);
    }
}
