/*
 * Cross-checks the car and free-ride registries against the scene and template catalogs, the rule
 * for networked names and the painted ride previews. No world is stepped; the tests read registry
 * data and compare it. The ride theory takes its cases from FreeRides itself, so a newly
 * registered ride is covered without an edit here.
 */
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>The cars and the free-ride scenes come from one registry each, and everything that names them agrees with it.</summary>
public class RegistryTests
{
    readonly SceneCatalog scenes;
    readonly TemplateCatalog templates;

    public RegistryTests()
    {
        Log.ToConsole = false;
        (scenes, templates) = GameWorlds.Catalogs();
    }

    [Fact]
    public void Cars_are_numbered_from_one_each_with_its_design_and_both_templates()
    {
        // Compares the sequences in order, so a gap, a duplicate or two swapped cars fails as
        // surely as a wrong count.
        Assert.Equal(Enumerable.Range(1, Cars.Count), Cars.All.Select(c => c.Number));
        foreach (var car in Cars.All)
        {
            Assert.Equal(car.Number, car.Design.Number);
            Assert.Equal(car.Design.Paint, car.Paint);
            Assert.True(car.Price > 0, $"car {car.Number} costs nothing");
            Assert.True(templates.Contains(car.TemplateName), car.TemplateName);
            Assert.True(templates.Contains(car.NetworkedTemplateName), car.NetworkedTemplateName);
            Assert.True(OnlineSettings.IsNetworkedTemplate(car.NetworkedTemplateName));
            Assert.False(OnlineSettings.IsNetworkedTemplate(car.TemplateName), "a local car is not made by other players");
        }
        // One past the last car: the name is well formed but no such car exists, so it must be
        // refused.
        Assert.False(OnlineSettings.IsNetworkedTemplate(Cars.NameOf(Cars.Count + 1, Cars.NetworkedSuffix)));
    }

    /// <summary>
    /// The cases include a two-digit number and show that numbers are not padded: 1 stays "1" and
    /// 12 follows the prefix directly.
    /// </summary>
    [Theory]
    [InlineData(1, Cars.LocalSuffix, "carJeep1Local")]
    [InlineData(6, Cars.NetworkedSuffix, "carJeep6Net")]
    [InlineData(12, Cars.LocalSuffix, "carJeep12Local")]
    public void A_car_template_name_is_prefix_number_and_suffix(int number, string suffix, string expected)
        => Assert.Equal(expected, Cars.NameOf(number, suffix));

    public static TheoryData<string> RideScenes() => new(FreeRides.All.Select(r => r.SceneName));

    [Theory]
    [MemberData(nameof(RideScenes))]
    public void A_free_ride_is_registered_named_in_both_languages_and_has_a_painted_preview(string sceneName)
    {
        // Single also fails if two rides claim the same scene.
        var ride = FreeRides.All.Single(r => r.SceneName == sceneName);
        var builder = scenes.Find(sceneName);
        Assert.NotNull(builder);
        // Compares builder types, so two separate instances of the same builder agree.
        Assert.Equal(ride.Builder().GetType(), builder!.GetType());
        Assert.Equal(2, ride.Names.Length);
        Assert.All(ride.Names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.DoesNotContain(sceneName, Arenas.In(scenes).Select(a => a.SceneName)); // not offered as a room scene

        var preview = ride.Preview.Normal;
        Assert.Equal((360, 300), (preview.Width, preview.Height));
        // The exact centre of the 360 by 300 card. The two points compared below lie on the same
        // row, each 60 pixels in from its side.
        var middle = preview.GetPixel(180, 150);
        Assert.True(middle.A > 0.99f, $"the card's middle is not painted ({middle})");
        Assert.NotEqual(preview.GetPixel(60, 150), preview.GetPixel(300, 150)); // a picture, not one colour
    }
}
