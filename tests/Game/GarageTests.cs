/*
 * Runs the garage scene in a headless host, clicks its windows by named canvas point, and checks
 * the controller's fields, the drawn texts and the progress store. A test usually fills the store,
 * calls Open to load the scene, sends a path of clicks through Click, and then asserts. The store
 * outlives a scene load, so a second Open in the same test acts as the player's next visit. The
 * number in garage.scene is the open window: 0 main menu, 1 car selection, 2 tracks, 3 options, 4
 * lobby, 5 name dialog.
 */
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>
/// The garage driven like a player would: clicks at canvas points of the 480 by 320 GUI, with the
/// progress store prepared the way earlier runs would have left it.
/// </summary>
public class GarageTests : IDisposable
{
    // canvas points inside the controls of each window
    public enum At
    {
        English, Russian, Career, Multiplayer, Options, Exit,
        Left, Right, Back, Next, Buy, Yes, No, NotEnoughOk,
        Track1, Track2, Track3, Track4,
        Low, Medium, High, Tilt, Buttons,
        NameField, NameOk,
    }

    /// <summary>
    /// Click looks its argument up here, so a new At value needs an entry too, or the lookup throws
    /// KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<At, (float x, float y)> Points = new()
    {
        [At.English] = (340, 297), [At.Russian] = (420, 297),
        [At.Career] = (380, 155), [At.Multiplayer] = (380, 205), [At.Options] = (380, 255), [At.Exit] = (452, 62),
        [At.Left] = (35, 145), [At.Right] = (445, 145), [At.Back] = (40, 300), [At.Next] = (440, 300),
        [At.Buy] = (240, 295), [At.Yes] = (180, 200), [At.No] = (300, 200), [At.NotEnoughOk] = (245, 202),
        [At.Low] = (240, 30), [At.Medium] = (240, 80), [At.High] = (240, 130), [At.Tilt] = (145, 180), [At.Buttons] = (325, 180),
        [At.NameField] = (240, 162), [At.NameOk] = (245, 207),
        [At.Track1] = Track(0), [At.Track2] = Track(1), [At.Track3] = Track(2), [At.Track4] = Track(3),
    };

    /// <summary>
    /// The index counts from 0 while the At names count from 1, so Track2 is Track(1). Asking
    /// TrackButtons for the middle keeps these points right when the track layout moves.
    /// </summary>
    static (float x, float y) Track(int index) => (TrackButtons.Middle(index).X, TrackButtons.Middle(index).Y);

    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public GarageTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(5, store));
    }

    public void Dispose() => host.Dispose();

    /// <summary>A store of a player who has been here before (no name dialog).</summary>
    void Returning() => store.SetString("playerName", "Ace");

    /// <summary>
    /// Loads the scene anew on every call and returns the new controller. References from an
    /// earlier call belong to the previous garage, so use the returned one after a second Open. The
    /// store has to be prepared before the call for start-up to see it.
    /// </summary>
    changeCarScript Open()
    {
        host.LoadScene("garage");
        host.Step(2);
        return host.Find<changeCarScript>() ?? throw new InvalidOperationException("no garage controller");
    }

    void Click(At at)
    {
        var (x, y) = Points[at];
        host.ClickCanvas(x, y);
        host.Step(); // the release frame still shows what was drawn before the change
    }

    /// <summary>
    /// Order matters, because a point hits whatever the window open at that moment has there.
    /// Career, Right, Next works only with the Right in it: the first car is locked at the start
    /// and shows Buy instead of Next.
    /// </summary>
    void Click(params At[] path)
    {
        foreach (var at in path) Click(at);
    }

    /// <summary>
    /// A new snapshot on each read, so a copy held in a local does not follow later clicks.
    /// Contains and DoesNotContain on it compare whole entries: looking for "Buy" does not match
    /// the drawn text "Buy this car?".
    /// </summary>
    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    // ----- start-up -----

    [Fact]
    public void First_run_opens_the_name_dialog_and_stores_an_empty_name()
    {
        var garage = Open();
        // Window 5 is the name dialog, chosen because the store has no playerName key; the tests
        // that call Returning avoid it that way.
        Assert.Equal(5, garage.scene);
        Assert.Contains("Enter your name", Texts);
        Assert.DoesNotContain("Career", Texts); // only the dialog shows
        Assert.Equal(0, store.GetInt("scene"));
        Assert.Equal(0, store.GetInt("adcount"));
        Assert.Equal(0, store.GetInt("language"));
        Assert.InRange(store.GetInt("isRain"), 0, 2);
        Assert.InRange(store.GetInt("isDay"), 0, 2);
        // HasKey is asked here because reading a number could not tell a missing key from a stored
        // 0.
        Assert.False(store.HasKey("playerMoney"));

        Click(At.NameOk);
        Assert.True(store.HasKey("playerName"));
        Assert.Equal("", store.GetString("playerName"));
        Assert.Equal(0, garage.scene);
        Assert.Contains("Career", Texts);

        // presence, not content, decides: no dialog on the next visit
        Assert.Equal(0, Open().scene);
    }

    [Fact]
    public void A_typed_name_is_stored()
    {
        Open();
        // The field needs the click first to take the typed characters, and the step after Type
        // lets the GUI handle them before OK is pressed.
        Click(At.NameField);
        host.Type("Rusty");
        host.Step();
        Click(At.NameOk);
        Assert.Equal("Rusty", store.GetString("playerName"));
    }

    [Fact]
    public void A_stored_scene_of_1_opens_car_selection_once()
    {
        Returning();
        store.SetInt("scene", 1);
        var garage = Open();
        Assert.Equal(1, garage.scene);
        Assert.Equal(0, store.GetInt("scene")); // car selection resets the hand-over as soon as it shows
        // This visit reads the 0 that car selection wrote during the first one, so it lands on the
        // main menu.
        Assert.Equal(0, Open().scene);
    }

    [Fact]
    public void Start_up_reads_money_options_and_shows_every_track_open()
    {
        Returning();
        store.SetInt("playerMoney", 730);
        store.SetFloat("cameraFar", 640f);
        store.SetInt("isButtons", 0);
        store.SetInt("language", 1);
        var garage = Open();
        Assert.Equal(730, garage.playerMoney);
        // 640 lies inside the slider's range of 100 to 1000, so it comes through unchanged.
        Assert.Equal(640f, garage.cameraFar);
        Assert.False(garage.isButtons);
        // isGyro has no key of its own in this test; it comes out as the opposite of the stored
        // isButtons.
        Assert.True(garage.isGyro);
        Assert.Equal(1, garage.language);
        for (int i = 0; i < 4; i++)
        {
            // Same would also pass for two nulls, so the texture is checked for null first.
            Assert.NotNull(garage.trackOpenTexture[i]);
            Assert.Same(garage.trackOpenTexture[i], garage.tracks[i]!.Normal.Background);
        }
    }

    [Theory]
    [InlineData("scene", 9, "window", 0)]
    [InlineData("scene", -1, "window", 0)]
    [InlineData("language", 3, "language", 0)]
    public void Damaged_store_values_fall_back_to_the_defaults(string key, int value, string what, int expected)
    {
        Returning();
        store.SetInt(key, value);
        var garage = Open();
        // The what column picks the field to compare: "window" reads scene, and the other value
        // reads language. The Career check below then shows that the main menu is really drawn, in
        // English, for all three rows.
        Assert.Equal(expected, what == "window" ? garage.scene : garage.language);
        Assert.Contains("Career", Texts);
    }

    /// <summary>
    /// NaN needs a row of its own because every ordered comparison with it is false, so a plain
    /// clamp lets it through. Here it becomes the lower end, 100, just as 5 does, while 99999 is
    /// cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 100f)]
    [InlineData(5f, 100f)]
    [InlineData(99999f, 1000f)]
    public void A_stored_camera_distance_outside_the_slider_is_brought_into_range(float stored, float expected)
    {
        Returning();
        store.SetFloat("cameraFar", stored);
        Assert.Equal(expected, Open().cameraFar);
    }

    [Fact]
    public void The_first_car_is_on_the_turntable_and_handed_to_the_kit_camera_in_its_cinematic_view()
    {
        Returning();
        var garage = Open();
        Assert.NotNull(garage.currentVhicle);
        // NameOf counts cars from 1 while carIndex counts from 0, so the car at index 0 is
        // NameOf(1).
        Assert.Equal(Cars.NameOf(1), garage.currentVhicle!.Name);
        var cam = garage.mainCamera!.GetComponent<VehicleCamera>()!;
        Assert.Same(garage.currentVhicle.Transform, cam.PlayerCar);
        Assert.Equal(CameraMode.Cinematic, cam.CameraMode);
        var control = garage.currentVhicle.GetComponent<CarControl>()!;
        Assert.True(control.human);
        Assert.Equal(9999999f, control.directBrake);
        Assert.NotNull(GameObject.Find("circle"));
    }

    [Fact]
    public void A_missing_car_template_leaves_the_turntable_empty_and_the_menus_working()
    {
        var bare = new TemplateCatalog(); // no car templates at all
        // A second host with its own store, so the fixture's store and garage stay out of it. Only
        // the car templates are missing; the catalog is the normal one, which lets the scene
        // itself load.
        using var h = new HeadlessHost(new WorldOptions { Catalog = host.World.Catalog, Templates = bare, Store = new MemoryProgressStore(), Seed = 1 });
        h.World.Store.SetString("playerName", "x");
        h.LoadScene("garage");
        h.Step(2);
        var garage = h.Find<changeCarScript>()!;
        Assert.Null(garage.currentVhicle);
        h.ClickCanvas(380, 155);
        Assert.Equal(1, garage.scene);
        h.ClickCanvas(445, 145); // right arrow with no templates: still no car, no crash
        Assert.Null(garage.currentVhicle);
        // The index still moves on from 0 to 1, although there is no car to build for it.
        Assert.Equal(1, garage.carIndex);
    }

    // ----- the transition table -----

    public static TheoryData<string, At[], int> Transitions => new()
    {
        { "career", new[] { At.Career }, 1 },
        { "multiplayer", new[] { At.Multiplayer }, 1 },
        { "options", new[] { At.Options }, 3 },
        { "options back", new[] { At.Options, At.Back }, 0 },
        { "car back", new[] { At.Career, At.Back }, 0 },
        { "next career", new[] { At.Career, At.Right, At.Next }, 2 },
        { "next online", new[] { At.Multiplayer, At.Right, At.Next }, 4 },
        { "track back career", new[] { At.Career, At.Right, At.Next, At.Back }, 1 },
        { "lobby back", new[] { At.Multiplayer, At.Right, At.Next, At.Back }, 1 },
    };

    /// <summary>
    /// Each path starts at the main menu. The rows that go past car selection press Right first,
    /// since Next is not shown for the locked first car. The name column serves the failure
    /// message, which is why the check is Assert.True with a text and not Assert.Equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void Windows_follow_the_transition_table(string name, At[] path, int expected)
    {
        Returning();
        var garage = Open();
        Click(path);
        Assert.True(expected == garage.scene, $"{name}: window {garage.scene}, expected {expected}");
    }

    [Fact]
    public void Track_back_in_online_mode_returns_to_the_lobby()
    {
        Returning();
        var garage = Open();
        Click(At.Multiplayer, At.Right, At.Next);
        // Writing the field jumps to the track window without using the lobby. isMultiplayer is
        // still 1 from the first click, and that is what sends Back to window 4 here, where the
        // career row in the table ends in 1.
        garage.scene = 2; // the lobby's Create leads here
        host.Step();
        Click(At.Back);
        Assert.Equal(4, garage.scene);
    }

    [Theory]
    [InlineData(At.Career, 0)]
    [InlineData(At.Multiplayer, 1)]
    public void Career_and_multiplayer_write_their_mode_and_next_writes_the_car(At button, int multiplayer)
    {
        Returning();
        // 7 is a value that neither button writes, so the 0 read after the click must have come
        // from the click.
        store.SetInt("isFreeRide", 7);
        var garage = Open();
        Click(button);
        Assert.Equal(0, store.GetInt("isFreeRide"));
        Assert.Equal(multiplayer, store.GetInt("isMultiplayer"));
        Assert.Equal(multiplayer, garage.isMultiplayer);
        // Two presses of Right take the index from 0 to 2, and Next stores that 2.
        Click(At.Right, At.Right, At.Next);
        Assert.Equal(2, store.GetInt("carIndex"));
    }

    [Fact]
    public void Exit_ends_the_application()
    {
        Returning();
        var garage = Open();
        Click(At.Exit);
        // Quitting shows up as a flag on the world, so the host keeps running and the test can
        // still read the window, which has not changed.
        Assert.True(host.World.QuitRequested);
        Assert.Equal(0, garage.scene);
    }

    [Fact]
    public void Free_ride_flag_blocks_next()
    {
        Returning();
        var garage = Open();
        Click(At.Career, At.Right);
        // The flag has to be set after the click on Career, because that click writes isFreeRide
        // as 0 and would wipe it. Right has also been pressed already, so that Next is on screen
        // to be refused.
        store.SetInt("isFreeRide", 1); // left by another build; nothing here writes 1
        Click(At.Next);
        Assert.Equal(1, garage.scene);
        // A refused Next must leave no trace in the store, not just stay in the same window.
        Assert.False(store.HasKey("carIndex"));
    }

    [Fact]
    public void The_free_ride_notice_hides_the_menus_until_pressed()
    {
        Returning();
        var garage = Open();
        // The notice is switched on through the controller's field, and the step then redraws the
        // GUI so that Texts shows it.
        garage.isFreerideOpen = true;
        host.Step();
        Assert.Contains("Free ride is not open yet", Texts);
        Assert.DoesNotContain("Career", Texts);
        host.ClickCanvas(240, 160);
        host.Step();
        Assert.False(garage.isFreerideOpen);
        Assert.Contains("Career", Texts);
    }

    [Fact]
    public void Choosing_a_track_shows_only_the_loading_notice_then_loads_the_arena()
    {
        Returning();
        var garage = Open();
        Click(At.Career, At.Right, At.Next, At.Track2);
        Assert.True(garage.isLoading);
        // The More games caption is filtered out because it may stay in the draw list beside the
        // notice; anything else left over from the track window fails the comparison.
        Assert.Equal(new[] { "Loading..." }, Texts.Where(t => t != "More games").ToArray());
        // The click only sets isLoading; the arena follows some steps later, so the test runs on
        // until the scene name changes or the limit of 10 is reached.
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "derbytrack2", 10f), "the arena never loaded");
    }

    // ----- car selection and the shop -----

    [Fact]
    public void A_locked_car_shows_its_price_and_buy_instead_of_next()
    {
        Returning();
        store.SetInt("playerMoney", 120);
        var garage = Open();
        Click(At.Career);
        Assert.Equal(1, garage.carLocked[0]);
        // One snapshot serves the checks that follow, so they all describe the same frame.
        var texts = Texts;
        Assert.Contains("Locked", texts);
        // The price comes from the controller and not from a literal, so changing a car's price
        // does not break the test.
        Assert.Contains(garage.carPrices[0] + "$", texts);
        Assert.Contains("Buy", texts);
        Assert.DoesNotContain("Next", texts);
        Assert.Contains("Money: 120$", texts);
        // every other car is open at each start
        Assert.All(garage.carLocked.Skip(1), l => Assert.Equal(0, l));
        Click(At.Right);
        Assert.Contains("Next", Texts);
        Assert.DoesNotContain("Locked", Texts);
    }

    /// <summary>
    /// A spare of 0 is the boundary: money equal to the price is enough and leaves 0. With 250 to
    /// spare, 250 must remain both in the controller and in the store.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    public void Buying_with_exactly_the_price_or_more_opens_the_confirmation_and_yes_pays(int spare)
    {
        Returning();
        int price = Cars.All[0].Price;
        store.SetInt("playerMoney", price + spare);
        var garage = Open();
        Click(At.Career, At.Buy);
        Assert.True(garage.isBuyMessage);
        Assert.Contains("Buy this car?", Texts);
        Assert.DoesNotContain("Locked", Texts); // the dialog covers the labels
        Click(At.Yes);
        Assert.False(garage.isBuyMessage);
        Assert.Equal(0, garage.carLocked[0]);
        Assert.Equal(spare, garage.playerMoney);
        Assert.Equal(spare, store.GetInt("playerMoney"));
        Assert.True(store.HasKey("playerMoney"));
        // The key counts cars from 1, so carLocked[0] belongs to "car1open". The 1 means open
        // here, while in carLocked a 1 means locked.
        Assert.Equal(1, store.GetInt("car1open"));
        Assert.Contains("Next", Texts);
    }

    [Fact]
    public void No_closes_the_confirmation_without_paying()
    {
        Returning();
        store.SetInt("playerMoney", 5000);
        var garage = Open();
        Click(At.Career, At.Buy, At.No);
        Assert.False(garage.isBuyMessage);
        Assert.Equal(1, garage.carLocked[0]);
        Assert.Equal(5000, store.GetInt("playerMoney"));
        // The key must be missing altogether, since its presence after No would mean that part of
        // the purchase had gone through.
        Assert.False(store.HasKey("car1open"));
    }

    [Fact]
    public void Too_little_money_opens_the_not_enough_dialog()
    {
        Returning();
        // One below the price is the largest amount that must still be refused, the other side of
        // the boundary tested with a spare of 0.
        store.SetInt("playerMoney", Cars.All[0].Price - 1);
        var garage = Open();
        Click(At.Career, At.Buy);
        Assert.True(garage.isNotEnough);
        Assert.False(garage.isBuyMessage);
        Assert.Contains("Not enough money", Texts);
        Click(At.Left); // arrows are held back while a dialog is open
        // A working Left arrow would have wrapped from 0 to the last car, so an index of 0 shows
        // that the click was ignored.
        Assert.Equal(0, garage.carIndex);
        Click(At.NotEnoughOk);
        Assert.False(garage.isNotEnough);
        Assert.Equal(1, garage.carLocked[0]);
        Assert.Equal(Cars.All[0].Price - 1, store.GetInt("playerMoney"));
        Assert.False(store.HasKey("car1open"));
    }

    [Fact]
    public void Back_with_the_buy_dialog_open_keeps_it_for_the_next_visit_to_car_selection()
    {
        Returning();
        store.SetInt("playerMoney", 99999);
        var garage = Open();
        // Back still works while the dialog is open. The dialog flag sits on the controller and
        // leaving the window does not clear it, so it is still set when car selection is shown
        // again.
        Click(At.Career, At.Buy, At.Back);
        Assert.Equal(0, garage.scene);
        Assert.True(garage.isBuyMessage);
        Click(At.Career);
        Assert.Contains("Buy this car?", Texts);
    }

    [Fact]
    public void A_bought_car_stays_unlocked_at_the_next_garage_start()
    {
        Returning();
        // Exactly the price, so the purchase leaves 0 and the second garage could not pay for the
        // car again. That it is open then can only come from the store.
        store.SetInt("playerMoney", Cars.All[0].Price);
        var garage = Open();
        Click(At.Career, At.Buy, At.Yes);
        Assert.Equal(0, store.GetInt("playerMoney"));

        var again = Open();
        // Guards the test itself: had Open returned the old controller, its unlocked state in
        // memory would prove nothing about the store.
        Assert.NotSame(garage, again);
        Assert.Equal(0, again.carLocked[0]);
        Click(At.Career);
        Assert.Contains("Next", Texts);
        Assert.DoesNotContain("Buy", Texts);
    }

    [Fact]
    public void Arrows_wrap_round_and_rebuild_the_car()
    {
        Returning();
        var garage = Open();
        Click(At.Career);
        // Kept so that the test can check below that the old car is destroyed when the arrow
        // replaces it.
        var first = garage.currentVhicle!;
        Click(At.Left);
        // Left from index 0 wraps to the last one, Cars.Count - 1, whose name is
        // NameOf(Cars.Count) because names count from 1.
        Assert.Equal(Cars.Count - 1, garage.carIndex);
        Assert.Equal(Cars.NameOf(Cars.Count), garage.currentVhicle!.Name);
        Assert.False(first.IsAlive);
        Assert.True(garage.currentVhicle.GetComponent<CarControl>()!.human);
        Click(At.Right);
        Assert.Equal(0, garage.carIndex);
        Assert.Equal(Cars.NameOf(1), garage.currentVhicle!.Name);
        // Two swaps have happened by now, so a second CarController would mean that a replaced car
        // had stayed in the world.
        Assert.Single(host.World.FindObjectsOfType<CarController>());
        Assert.Equal(CameraMode.Cinematic, garage.mainCamera!.GetComponent<VehicleCamera>()!.CameraMode);
    }

    [Fact]
    public void With_one_car_the_arrows_keep_index_0()
    {
        Returning();
        var garage = Open();
        // The arrows wrap by the length of this array, so with one entry both directions lead from
        // 0 back to 0. It is replaced after Open because start-up has then already built the first
        // car.
        garage.cars = new GameObject?[1];
        Click(At.Career, At.Left);
        Assert.Equal(0, garage.carIndex);
        Click(At.Right);
        Assert.Equal(0, garage.carIndex);
        Assert.NotNull(garage.currentVhicle);
    }

    [Fact]
    public void RotateCar_turns_the_plate_and_the_car_one_degree()
    {
        Returning();
        var garage = Open();
        // The motor is switched off so that the direct call to RotateCar is the only thing that
        // turns plate and car.
        garage.GetComponent<TurntableMotor>()!.Enabled = false;
        float plate = garage.circle!.Transform.EulerAngles.Y;
        float car = garage.currentVhicle!.Transform.EulerAngles.Y;
        garage.RotateCar();
        // The remainder covers the wrap at a full turn: a plate at 359.5 ends at 0.5, not 360.5.
        // Angles are compared to two decimals because they come back from a rotation with
        // rounding.
        Assert.Equal((plate + 1f) % 360f, garage.circle.Transform.EulerAngles.Y, 2);
        Assert.Equal((car + 1f) % 360f, garage.currentVhicle.Transform.EulerAngles.Y, 2);
    }

    // ----- language -----

    [Fact]
    public void Switching_language_relabels_everything_at_once()
    {
        Returning();
        var garage = Open();
        // This button keeps its text in a Caption of its own, so a language change has to write it
        // again; its text is therefore checked on the object as well as the drawn texts.
        Assert.Equal("More games", garage.buttonMoreGames!.Caption!.Text);
        Click(At.Russian);
        Assert.Equal(1, store.GetInt("language"));
        Assert.Equal(1, garage.language);
        Assert.Contains("Карьера", Texts);
        Assert.Contains("Мультиплеер", Texts);
        Assert.Contains("Настройки", Texts);
        Assert.Equal("Другие игры", garage.buttonMoreGames.Caption!.Text);
        Assert.Equal("Назад", garage.buttonBackFromMoreGames!.Caption!.Text);
        Click(At.Career);
        Assert.Contains("Закрыто", Texts);
        Click(At.Back, At.English);
        Assert.Equal(0, store.GetInt("language"));
        Assert.Contains("Career", Texts);
        Assert.Equal("More games", garage.buttonMoreGames.Caption!.Text);
    }

    [Fact]
    public void Every_text_array_has_both_languages()
    {
        Returning();
        var garage = Open();
        // Reflection finds the public string[] fields, so a new text array is covered without
        // touching this test. trackNames is an array of such arrays and does not match the type
        // filter, so its entries are added one by one with their index in the name.
        var arrays = typeof(changeCarScript).GetFields().Where(f => f.FieldType == typeof(string[]))
            .Select(f => (Name: f.Name, Texts: (string[])f.GetValue(garage)!))
            .Concat(garage.trackNames.Select((t, i) => (Name: "trackNames" + i, Texts: t))).ToList();
        // Without a lower bound the loop would pass on an empty list, for example if the fields
        // stopped being public.
        Assert.True(arrays.Count >= 25);
        foreach (var f in arrays)
        {
            var a = f.Texts;
            Assert.True(a.Length == 2, f.Name);
            Assert.All(a, s => Assert.False(string.IsNullOrWhiteSpace(s), f.Name));
            // buttonOK may read the same in both languages; in the other arrays equal entries
            // would point to a missing translation.
            if (f.Name != "buttonOK") Assert.NotEqual(a[0], a[1]);
        }
    }

    // ----- options -----

    [Fact]
    public void Options_back_stores_the_camera_distance_even_when_the_slider_was_not_moved()
    {
        Returning();
        Open();
        Assert.False(store.HasKey("cameraFar"));
        Click(At.Options, At.Back);
        // The kind is checked as well as the number, because the distance must be stored as a
        // float and not as an integer 100.
        Assert.Equal(StoreValueKind.Float, store.KindOf("cameraFar"));
        Assert.Equal(100f, store.GetFloat("cameraFar"));
    }

    [Fact]
    public void The_slider_sets_the_camera_distance()
    {
        Returning();
        var garage = Open();
        Click(At.Options);
        host.ClickCanvas(359, 280); // right end of the slider
        // A range, since the exact value depends on where in the slider the click lands. What
        // matters next is that Back stores the very value the controller holds.
        Assert.InRange(garage.cameraFar, 900f, 1000f);
        Click(At.Back);
        Assert.Equal(garage.cameraFar, store.GetFloat("cameraFar"));
    }

    [Theory]
    [InlineData(At.Low, 0)]
    [InlineData(At.Medium, 3)]
    [InlineData(At.High, 4)]
    public void Quality_toggles_set_the_engine_level(At toggle, int level)
    {
        Returning();
        Open();
        // Starts from a level other than the expected one, 0 for High and 4 for the rest, so the
        // toggle has to change something for the test to pass. The three toggles stand for levels
        // 0, 3 and 4, not 0 to 2.
        QualitySettings.SetQualityLevel(level == 4 ? 0 : 4);
        Click(At.Options, toggle);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Click(toggle); // the toggle that is on stays on
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // The level lives in QualitySettings only; no key with "quality" in its name may appear in
        // the store.
        Assert.DoesNotContain(store.Keys, k => k.Contains("quality", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Steering_toggles_store_the_choice_and_exclude_each_other()
    {
        Returning();
        var garage = Open();
        Click(At.Options);
        // Nothing is stored for isButtons yet, so this is the default that the click on Tilt has
        // to change.
        Assert.True(garage.isButtons);
        Click(At.Tilt);
        Assert.Equal(0, store.GetInt("isButtons"));
        Assert.True(garage.isGyro);
        Assert.False(garage.isButtons);
        Click(At.Tilt); // clicking the chosen one changes nothing
        Assert.Equal(0, store.GetInt("isButtons"));
        Assert.True(garage.isGyro);
        Click(At.Buttons);
        Assert.Equal(1, store.GetInt("isButtons"));
        Assert.True(garage.isButtons);
        Assert.False(garage.isGyro);
    }

    // ----- more games and the lobby -----

    [Fact]
    public void The_open_more_games_panel_hides_every_garage_window()
    {
        Returning();
        var garage = Open();
        // The button has no entry in Points, so its handler is invoked directly; the step then
        // redraws the windows.
        garage.buttonMoreGames!.OnClick.Invoke();
        host.Step();
        Assert.True(garage.moreGamesObject!.ActiveSelf);
        Assert.DoesNotContain("Career", Texts);
        garage.buttonBackFromMoreGames!.OnClick.Invoke();
        host.Step();
        Assert.Contains("Career", Texts);
    }

    [Fact]
    public void The_lobby_hides_the_more_games_button_and_back_brings_it_back()
    {
        Returning();
        var garage = Open();
        Click(At.Multiplayer, At.Right, At.Next);
        Assert.Equal(4, garage.scene);
        // The button is hidden by deactivating its GameObject, so the test reads ActiveSelf and
        // not the drawn texts.
        Assert.False(garage.buttonMoreGames!.GameObject.ActiveSelf);
        Click(At.Back);
        Assert.True(garage.buttonMoreGames.GameObject.ActiveSelf);
    }
}
