namespace Veltrane.Content.Missions.Scripted.Courses;

/// <summary>The checkpoint courses, the race, the pickup runs and the helicopter school.</summary>
public sealed class CoursesTheme : IMissionTheme
{
    public IEnumerable<MissionResource> Missions() => CourseMissions.Missions();
}
