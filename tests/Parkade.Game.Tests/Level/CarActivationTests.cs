using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Game.Level;

namespace Parkade.Game.Tests.Level;

// Each test chooses a car on a bare host; disposed, the class puts the choice back as a program start does.
public sealed class CarActivationTests : IDisposable
{
    public void Dispose() => Parkade.Game.State.RunState.Reset();

    // Cars 1..8 as saved in the scene: 1..7 active, 8 inactive, unless the row says otherwise.
    public static TheoryData<int, bool, string> Cases => new()
    {
        { 1, false, "10000000" },
        { 3, false, "00100000" },
        { 3, true, "00100001" },   // car 8 saved active stays so: only choosing it touches it
        { 8, false, "00000001" },
        { 8, true, "00000001" },
        { 0, false, "11111110" },  // out of range: all eight keep their saved activation
        { 9, true, "11111111" },
        { -2, false, "11111110" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_chosen_car_is_the_one_left_active(int chosen, bool car8SavedActive, string expected)
    {
        GameplayManager.CurrentCarSelected = chosen;
        var cars = new SceneObject[8];
        var headless = new HeadlessHost(new SceneRegistry().Register("T", s =>
        {
            for (int i = 0; i < 8; i++) cars[i] = s.CreateObject($"Car{i + 1}");
            cars[7].SetActive(car8SavedActive);
            s.CreateObject("Manager").AddComponent(new GameplayManager
            {
                Car1 = cars[0], Car2 = cars[1], Car3 = cars[2], Car4 = cars[3],
                Car5 = cars[4], Car6 = cars[5], Car7 = cars[6], Car8 = cars[7],
            });
        }));
        headless.Host.Start("T");
        headless.Frame();
        Assert.Equal(expected, string.Concat(cars.Select(c => c.ActiveSelf ? '1' : '0')));
    }

    [Fact]
    public void The_choice_survives_a_reload_of_the_level()
    {
        GameplayManager.CurrentCarSelected = 5;
        var seen = new List<string>();
        var headless = new HeadlessHost(new SceneRegistry().Register("T", s =>
        {
            var cars = Enumerable.Range(1, 8).Select(i => s.CreateObject($"Car{i}")).ToArray();
            cars[7].SetActive(false);
            s.CreateObject("Manager").AddComponent(new GameplayManager
            {
                Car1 = cars[0], Car2 = cars[1], Car3 = cars[2], Car4 = cars[3],
                Car5 = cars[4], Car6 = cars[5], Car7 = cars[6], Car8 = cars[7],
            });
        }));
        headless.Host.Start("T");
        headless.Frame();
        headless.Host.Scenes.LoadScene("T");
        headless.Frames(2);
        var active = headless.Host.Scenes.Active.Roots.Where(o => o.Name.StartsWith("Car") && o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(["Car5"], active);
    }
}
