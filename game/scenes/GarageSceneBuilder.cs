/*
 * Builds the garage scene in code: light, showroom, turntable, camera and a retained UI, then the
 * controller object that ties them together. Prepare does the heavy painting and mesh making in
 * parallel, and Build then assembles the objects from the results. Within Build the turntable,
 * camera and more-games UI come first, because `changeCarScript` is handed references to them
 * along with its styles, prices and arena lists. Room, turntable and strips go through the small
 * helpers Visual and Lit, and the two text buttons through UiButtonWithText. The lighting goes
 * partly into the static RenderSettings, which belongs to no object of this scene.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// The garage, the game's hub: a round, lit showroom with the turntable `circle`, the vehicle camera
/// in its cinematic orbit, the garage controller `changeCarScript` with its styles and texts, and the
/// retained-UI more-games buttons.
/// </summary>
public sealed class GarageSceneBuilder : ISceneBuilder
{
    public string Name => "garage";

    /// <summary>Height of the car's origin when its wheels rest on the turntable.</summary>
    public const float CarHeight = ShowroomMeshes.TurntableHeight + 0.85f;

    /// <summary>
    /// Parallel.Invoke returns when the whole batch has finished and gathers any failures into one
    /// AggregateException. The actions run at the same time in no set order, so none may count on
    /// another being done; a new one that needs painted art belongs after this call or inside the
    /// action that paints it.
    /// </summary>
    public void Prepare()
    {
        Parallel.Invoke(GarageArt.PaintAll, ShowroomArt.PaintAll, CarTemplates.Prepare, GarageMenuExtras.Prepare,
            () => Parallel.ForEach(Arenas.All, a => _ = a.Preview), () => Parallel.ForEach(FreeRides.All, r => _ = r.Preview), () =>
        {
            // A discarded read is enough to run each getter, which is where the mesh gets made.
            _ = ShowroomMeshes.Floor; _ = ShowroomMeshes.Wall; _ = ShowroomMeshes.Turntable; _ = ShowroomMeshes.Tyre; _ = ShowroomMeshes.Barrel;
        });
    }

    /// <summary>
    /// Keeps to an order: parts first, then the controller that refers to them, then the helpers
    /// that refer to the controller, and the list reader at the end. Moving the controller up would
    /// leave it without its turntable, camera or panel.
    /// </summary>
    public void Build(Scene scene)
    {
        Lighting();
        var room = Room();
        var circle = Turntable(room);
        var camera = MainCamera();
        var (canvas, moreGamesButton, panel, backButton) = MoreGamesUi();

        var go = new GameObject("garage");
        // The controller stands on the turntable's axis at the height of a resting car's origin,
        // so its own transform doubles as a pose for a car, turned 150 degrees about the vertical.
        go.Transform.SetPositionAndRotation(new Vector3(0f, CarHeight, 0f), Quat.Euler(0f, 150f, 0f));
        var garage = go.AddComponent<changeCarScript>();
        garage.mainCamera = camera;
        garage.circle = circle;
        // Cars, prices and locks are parallel arrays of Cars.Count slots in the order of Cars.All,
        // so slot i is car number i + 1: carPrices[0] is 1500 for car 1 and carPrices[1] is 400
        // for car 2. The car slots start out null.
        garage.cars = new GameObject?[Cars.Count];
        garage.carPrices = Cars.All.Select(c => c.Price).ToArray();
        garage.carLocked = new int[Cars.Count];
        // Slot 0 is car 1, the one the shop sells, and 1 marks it locked. The other slots keep the
        // 0 that a new int array starts with.
        garage.carLocked[0] = 1;
        garage.background = GarageArt.Background;
        garage.skin = GarageStyles.Skin();
        garage.buttons = GarageStyles.Buttons();
        garage.buttonLeft = GarageStyles.Image("buttonLeft", GarageArt.ArrowLeft);
        garage.buttonRight = GarageStyles.Image("buttonRight", GarageArt.ArrowRight);
        garage.messages = GarageStyles.Messages();
        garage.lockedStyle = GarageStyles.Locked();
        garage.englishButton = GarageStyles.Image("englishButton", GarageArt.EnglishFlag);
        garage.russianButton = GarageStyles.Image("russianButton", GarageArt.RussianFlag);
        garage.exitButton = GarageStyles.Image("exitButton", GarageArt.ExitButton);
        // the arenas this world builds, each with its button and name
        var arenas = Arenas.In(scene.World.Catalog);
        // The button styles, preview textures and names are drawn from the same arena list without
        // filtering, so one index means the same arena in all three. A filter or sort must go on
        // the list itself, or the names would slip against the pictures.
        garage.tracks = arenas.Select(a => (GuiStyle?)GarageStyles.Track(a)).ToArray();
        garage.trackOpenTexture = arenas.Select(a => (Texture2D?)a.Preview.Normal).ToArray();
        garage.trackNames = arenas.Select(a => a.Names).ToArray();
        garage.loadingStyle = GarageStyles.Caption("loadingStyle", 14);
        garage.camDistStyle = GarageStyles.Plain("camDistStyle", 13);
        garage.smallTextStyle = GarageStyles.Small("smallTextStyle", 10, TextAnchor.MiddleLeft);
        garage.versionStyle = GarageStyles.Small("versionStyle", 8, TextAnchor.MiddleRight, alpha: 0.6f);
        garage.panelStyle = GarageStyles.Panel();
        garage.moneyStyle = GarageStyles.Caption("moneyStyle", 13, Color.FromHex("#ffd36b"));
        garage.textStyle = GarageStyles.Text();
        garage.titleStyle = GarageStyles.Title("titleStyle", 22);
        garage.headingStyle = GarageStyles.Title("headingStyle", 17);
        garage.trackNameStyle = GarageStyles.Caption("trackNameStyle", 10, plateAlpha: 0.8f);
        garage.moreGamesObject = panel;
        garage.buttonMoreGames = moreGamesButton;
        garage.buttonBackFromMoreGames = backButton;

        var motor = go.AddComponent<TurntableMotor>();
        motor.garage = garage;
        GarageMenuExtras.Build(go, garage);
        go.AddComponent<StoreNotice>().style = GarageStyles.Caption("storeNoticeStyle", 9, Color.FromHex("#ffb070"));
        // the first start picks the quality this machine holds 60 fps at
        go.AddComponent<QualityProbe>();
        _ = canvas;
        MoreGamesReader();
    }

    // ----- light and air -----

    static void Lighting()
    {
        RenderSettings.AmbientLight = new Color(0.36f, 0.39f, 0.46f);
        RenderSettings.AmbientGround = new Color(0.22f, 0.2f, 0.19f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.1f, 0.12f, 0.15f);
        // Fog begins at 18 units while the camera orbits at 6.8, so the car stays clear of it and
        // just the far side of the room can fade.
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 60f;
        // The camera clears to a solid colour, so these sky colours are not its backdrop.
        RenderSettings.SkyTop = new Color(0.08f, 0.1f, 0.13f);
        RenderSettings.SkyHorizon = new Color(0.16f, 0.18f, 0.22f);
        RenderSettings.SkyGround = new Color(0.1f, 0.1f, 0.1f);

        // warm key light through the roof, throwing the car's shadow onto the plate
        var key = new GameObject("Directional Light");
        // Pitch counts downwards, as the spot's 90 degrees shows. At 58 the key light falls
        // steeply, so a shadow is about 0.62 times as long as the thing is high (1 / tan 58) and
        // stays close to the car.
        key.Transform.Rotation = Quat.Euler(58f, -35f, 0f);
        var sun = key.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.93f, 0.82f);
        sun.Intensity = 1.05f;
        sun.Shadows = true;
        sun.ShadowStrength = 0.75f;

        // spot straight down on the turntable
        var top = new GameObject("Spot Light");
        top.Transform.SetPositionAndRotation(new Vector3(0f, 8.5f, 0f), Quat.Euler(90f, 0f, 0f));
        var spot = top.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.97f, 0.9f);
        spot.Intensity = 2.2f;
        // The range has to exceed the 8.5 units down to the floor, or the light would end above
        // the car.
        spot.Range = 16f;
        spot.SpotAngle = 55f;

        // cool and warm fills from the sides for shape on the paint
        Fill("Fill Light Cool", new Vector3(-7f, 3.5f, -5f), new Color(0.45f, 0.62f, 1f), 1.6f);
        Fill("Fill Light Warm", new Vector3(7f, 3f, 5.5f), new Color(1f, 0.62f, 0.3f), 1.4f);
    }

    /// <summary>
    /// The two fills stand at opposite corners, each about 9.3 units from the middle of the floor,
    /// so the shared range of 15 reaches the car from both sides. A fill moved further out than
    /// that would no longer light it.
    /// </summary>
    static void Fill(string name, Vector3 at, Color color, float intensity)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = 15f;
    }

    // ----- the room -----

    static GameObject Visual(string name, Transform? parent, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        // With false the object keeps its local values instead of its world pose, and the lines
        // below set them anyway. Without a parent, local and world are the same, which is how the
        // turntable is placed.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        // The parameter is nullable because Quaternion.Identity is not a constant and cannot be a
        // default value; the struct's own default is all zeros, which is no rotation at all.
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Each call makes a new material. Repeated props such as tyres and drums therefore keep one in
    /// a local and share it, so a change to it shows on all of them.
    /// </summary>
    static Material Lit(string name, Color color, Texture2D? texture = null, float smoothness = 0.3f, float metallic = 0f)
        => new(ShaderKind.Lit) { Name = name, Color = color, MainTexture = texture, Smoothness = smoothness, Metallic = metallic };

    static GameObject Room()
    {
        var room = new GameObject("showroom");
        var floor = Visual("floor", room.Transform, ShowroomMeshes.Floor, Lit("floor", Color.White, ShowroomArt.Floor, 0.62f), Vector3.Zero);
        // nothing lies under the floor for it to shadow
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Visual adds no collider, so the floor gets its own box: centred at -0.5 and 1 thick, its
        // top lies at y = 0, level with the floor mesh's origin.
        var floorCollider = floor.AddComponent<BoxCollider>();
        floorCollider.Center = new Vector3(0f, -0.5f, 0f);
        floorCollider.Size = new Vector3(40f, 1f, 40f);
        var wall = Visual("wall", room.Transform, ShowroomMeshes.Wall, Lit("wall", Color.White, ShowroomArt.Wall, 0.35f, 0.2f), Vector3.Zero);
        Visual("ceiling", room.Transform, ShowroomMeshes.Ceiling,
            new Material(ShaderKind.Unlit) { Name = "ceiling", MainTexture = ShowroomArt.Ceiling }, Vector3.Zero);
        var marking = Visual("floorMarking", room.Transform, ShowroomMeshes.FloorRing, Lit("hazard", Color.White, ShowroomArt.Hazard, 0.4f), Vector3.Zero);
        var plinth = Visual("plinth", room.Transform, ShowroomMeshes.Plinth, Lit("plinth", new Color(0.12f, 0.13f, 0.15f), null, 0.55f, 0.5f), Vector3.Zero);
        // the big surfaces, built with vertices a metre or so apart, take the lamps' soft light from their vertices:
        // most of the screen, for a fraction of the per-pixel cost
        foreach (var big in new[] { floor, wall, marking, plinth })
            big.GetComponent<MeshRenderer>()!.PointLightsPerVertex = true;

        // light strips up the wall, between the panels
        var strip = ShowroomMeshes.Box("lightStrip", new Vector3(0.14f, 5.2f, 0.06f));
        var stripMat = new Material(ShaderKind.Unlit) { Name = "lightStrip", Color = new Color(0.85f, 0.92f, 1f), EmissionColor = new Color(1.6f, 1.75f, 2f) };
        for (int i = 0; i < 16; i++)
        {
            // Sixteen strips stand 22.5 degrees apart, shifted by half a step: 11.25, 33.75 and so
            // on up to 348.75. The 16f matters, since i / 16 in whole numbers would be 0 for each
            // strip and stack them all at one spot.
            float a = i / 16f * 360f + 11.25f;
            var rot = Quat.Euler(0f, a, 0f);
            // The same rotation places the strip and turns it, so its thin side points at the
            // middle of the room. The 2.6 is half the strip's height of 5.2, and the 0.06 holds it
            // just off the wall radius.
            var pos = Vector3.Transform(new Vector3(0f, 2.6f, ShowroomMeshes.RoomRadius - 0.06f), rot);
            Visual("lightStrip" + i, room.Transform, strip, stripMat, pos, rot);
        }

        // a working garage: tyre stacks and drums along the wall
        var rubber = Lit("tyreRubber", new Color(0.07f, 0.07f, 0.08f), null, 0.15f);
        var drum = Lit("drum", Color.White, ShowroomArt.Barrel, 0.45f, 0.3f);
        float[] stacks = { 20f, 62f, 118f, 200f, 245f, 300f };
        int k = 0;
        foreach (var deg in stacks)
        {
            var at = Vector3.Transform(new Vector3(0f, 0f, ShowroomMeshes.RoomRadius - 2.4f), Quat.Euler(0f, deg, 0f));
            // The heights run 3, 4, 5, 3, 4, 5 over the six stacks.
            int height = 3 + k % 3;
            // Each tyre lies 0.22 above the last and is turned 23 degrees further, with odd ones
            // pushed 0.02 aside, so a stack looks thrown together. The fifth tyre sits at 0.88,
            // turned 92 degrees.
            for (int t = 0; t < height; t++)
                Visual($"tyre{k}_{t}", room.Transform, ShowroomMeshes.Tyre, rubber, at + new Vector3(0.02f * (t % 2), t * 0.22f, 0f), Quat.Euler(0f, t * 23f, 0f));
            var side = Vector3.Transform(new Vector3(0.9f, 0f, ShowroomMeshes.RoomRadius - 2.2f), Quat.Euler(0f, deg + 4f, 0f));
            // Stacks 0, 2 and 4 get a drum beside them, those at 20, 118 and 245 degrees.
            if (k % 2 == 0) Visual($"drum{k}", room.Transform, ShowroomMeshes.Barrel, drum, side, Quat.Euler(0f, deg * 3f, 0f));
            k++;
        }
        return room;
    }

    static GameObject Turntable(GameObject room)
    {
        // The plate has no parent, so it can turn without taking the room along; the rim below is
        // its child and turns with it.
        var circle = Visual("circle", null, ShowroomMeshes.Turntable, Lit("turntable", Color.White, ShowroomArt.Plate, 0.7f, 0.8f), Vector3.Zero);
        circle.GetComponent<MeshRenderer>()!.PointLightsPerVertex = true;
        var plate = circle.AddComponent<BoxCollider>();
        // Centred at half its height, the box runs from the floor to the plate's top, the surface
        // CarHeight is measured from. Change the plate's height through TurntableHeight and both
        // follow.
        plate.Center = new Vector3(0f, ShowroomMeshes.TurntableHeight / 2f, 0f);
        // A square of side radius times the root of 2 just fits inside the circle. With 1.41 its
        // corners lie at 0.997 of the radius, so no invisible corner sticks out past the round
        // plate as it turns.
        float side = ShowroomMeshes.TurntableRadius * 1.41f;
        plate.Size = new Vector3(side, ShowroomMeshes.TurntableHeight, side);
        var rimMat = new Material(ShaderKind.Unlit) { Name = "turntableRim", Color = new Color(1f, 0.62f, 0.2f), EmissionColor = new Color(2f, 1.1f, 0.3f) };
        Visual("rim", circle.Transform, ShowroomMeshes.TurntableRim, rimMat, Vector3.Zero);
        _ = room;
        return circle;
    }

    static GameObject MainCamera()
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        // From 8 units away a pitch of 12 degrees drops about 1.7, so the view meets the
        // turntable's axis at a height of 1.3, close to the orbit height of 1.25 set below.
        go.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -8f), Quat.Euler(12f, 0f, 0f));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.1f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.11f);
        go.AddComponent<AudioListener>();
        var kit = go.AddComponent<VehicleCamera>();
        kit.OrbitDistance = 6.8f;
        kit.OrbitHeight = 1.25f;
        kit.OrbitSpeed = 6f;
        kit.CameraMode = CameraMode.Cinematic;
        // the showroom lamps and rim glow; paint reflects the room from just above the car
        // from high quality, like the match: at medium its passes would halve the showroom's frame rate
        SceneEffects.AddPostProcessing(go, keyValue: 0.06f, bloomThreshold: 1.2f, bloomScale: 0.6f, minQuality: 4);
        // The near plane at 2.9 lies further off than the 2.6 the viewpoint is raised, so the car
        // beneath it is cut out of its own reflection. Raise one and the other must follow.
        SceneEffects.AddReflections(kit, height: 2.6f, nearClip: 2.9f, farClip: 40f,
            Content.EnvironmentCubes.Gradient(new Color(0.22f, 0.23f, 0.26f), new Color(0.12f, 0.2f, 0.38f), new Color(0.42f, 0.43f, 0.45f)));
        return go;
    }

    // ----- retained UI: the more-games button and its panel -----

    static (GameObject canvas, UiButton open, GameObject panel, UiButton back) MoreGamesUi()
    {
        var canvasGo = new GameObject("Canvas");
        // stretched like the garage's windows: the panel and its Back stay whole inside any window shape
        canvasGo.AddComponent<UiCanvas>().StretchToScreen = true;

        var open = UiButtonWithText(canvasGo.Transform, "buttonMoreGames", new Rect(6, 6, 96, 24));
        // UiButtonWithText has already put a UiText under the button, so a caption is there to
        // find; drop that label and the next line throws.
        var caption = open.Caption!;
        // The left inset of 22 leaves room for the icon, which ends at 3 + 18 = 21.
        caption.GameObject.GetComponent<UiRect>()!.Stretch(22, 2, 3, 2);
        caption.FontSize = 10;
        // the chosen game's icon, shown once it has arrived
        var buttonIcon = open.GameObject.CreateChild("buttonIcon");
        buttonIcon.AddComponent<UiRect>().SetRect(3, 3, 18, 18);
        var buttonImage = buttonIcon.AddComponent<Image>();
        buttonImage.PreserveAspect = true;
        // The icon lies over the button, so it must let the pointer through or presses on it would
        // miss the button. The badge's dot and mark do the same.
        buttonImage.RaycastTarget = false;
        buttonIcon.SetActive(false);
        var badge = open.GameObject.CreateChild("badge");
        // On a button 96 wide the badge ends at 100 and starts 5 above the top edge, so it hangs
        // over the corner. A corner radius of 7, half its size, makes it round.
        badge.AddComponent<UiRect>().SetRect(86, -5, 14, 14);
        var dot = badge.AddComponent<Image>();
        dot.Color = Color.FromHex("#ff4a3d");
        dot.BottomColor = Color.FromHex("#c21d14");
        dot.CornerRadius = 7f;
        dot.RaycastTarget = false;
        var mark = badge.CreateChild("Text");
        mark.AddComponent<UiRect>().Stretch();
        var markText = mark.AddComponent<UiText>();
        markText.Text = "!";
        markText.FontSize = 10;
        markText.FontStyle = FontStyle.Bold;
        markText.Alignment = TextAnchor.MiddleCenter;
        markText.RaycastTarget = false;

        var panel = canvasGo.CreateChild("moreGamesObject");
        panel.AddComponent<UiRect>().Stretch();
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.05f, 0.07f, 0.1f, 0.94f);
        shade.BottomColor = new Color(0.02f, 0.03f, 0.05f, 0.97f);

        // heading in the open button's words, so it follows the language
        var heading = panel.CreateChild("heading");
        // The panel's items share the centre line x = 240: 40 + 400 / 2 here, and likewise the
        // rule, the grid and the loader. Widen one and its left edge must move by half as much.
        heading.AddComponent<UiRect>().SetRect(40, 22, 400, 30);
        var headingText = heading.AddComponent<UiText>();
        headingText.FontSize = 20;
        headingText.FontStyle = FontStyle.Bold;
        headingText.Alignment = TextAnchor.MiddleCenter;
        headingText.Color = Color.FromHex("#f4f6fa");
        var mirror = heading.AddComponent<MG_CaptionMirror>();
        mirror.source = caption;
        mirror.target = headingText;
        var rule = panel.CreateChild("rule");
        rule.AddComponent<UiRect>().SetRect(150, 56, 180, 2);
        rule.AddComponent<Image>().Color = Color.FromHex("#ff9a3c");

        // the grid: two rows of five icons
        var grid = panel.CreateChild("grid");
        // Five cells of 64 with four gaps of 16 fill the width of 384 exactly, and two rows take
        // 144 of the 160. A larger cell or another column needs a wider rect.
        grid.AddComponent<UiRect>().SetRect(48, 78, 384, 160);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(64, 64);
        layout.Spacing = new Vector2(16, 16);
        layout.Columns = 5;
        // A hidden icon cell whose look and button colours are set up here; its Image is what
        // CreateIcons receives at the end.
        var template = grid.CreateChild("icon");
        template.AddComponent<UiRect>();
        var iconImage = template.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        var iconButton = template.AddComponent<UiButton>();
        iconButton.TargetGraphic = iconImage;
        // a little dim at rest so the pointer over an icon can light it up
        iconButton.NormalColor = new Color(0.88f, 0.88f, 0.88f, 1f);
        iconButton.HighlightedColor = Color.White;
        template.SetActive(false);

        // loading bar until the icons are placed
        var loader = panel.CreateChild("loader");
        loader.AddComponent<UiRect>().SetRect(180, 150, 120, 6);
        var track = loader.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.12f);
        track.CornerRadius = 3f;
        var fill = loader.CreateChild("bar");
        fill.AddComponent<UiRect>().Stretch();
        var bar = fill.AddComponent<Image>();
        bar.Color = Color.FromHex("#ff9a3c");
        bar.CornerRadius = 3f;
        // A filled image shows a part of itself while its rect stays stretched over the track, so
        // the animation need not resize anything.
        bar.Type = ImageType.Filled;
        loader.AddComponent<MG_LoaderAnimation>().bar = bar;

        var back = UiButtonWithText(panel.Transform, "buttonBackFromMoreGames", new Rect(6, 285, 70, 30));
        // The panel starts closed, and since Back is its child, the button hides together with it.
        // Opening is the job of the component on the open button, which gets the panel and the
        // loader below.
        panel.SetActive(false);
        back.OnClick.AddPersistentListener(() => panel.SetActive(false));

        var openButton = open.GameObject.AddComponent<MG_OpenButton>();
        openButton.ButtonImage = buttonImage;
        openButton.Badge = badge;
        var opener = open.GameObject.AddComponent<OpenMoreGamesObj>();
        opener.objMoreGames = panel;
        opener.Loader = loader;
        // on the canvas, not in the panel, so icons that arrive while the panel is closed are placed too
        canvasGo.AddComponent<CreateIcons>().icon = iconImage;
        return (canvasGo, open, panel, back);
    }

    /// <summary>The maker's list reader with its settings; built after the panel so its first icons find the grid listening.</summary>
    static GameObject MoreGamesReader()
    {
        var go = new GameObject("moreGames");
        var settings = go.AddComponent<MG_AdditionSettings>();
        // The address is filled in before the reader joins the object, so the settings are
        // complete by the time it is added.
        settings.URL = MG_Addresses.Settings;
        var reader = go.AddComponent<MG_OwnServer>();
        reader.DeveloperID = MG_Addresses.GameList;
        reader.AlwaysUseCachedIcons = true;
        return go;
    }

    /// <summary>
    /// Makes a plate with a label stretched over it and returns the button. The label has no words
    /// yet: both buttons go to the garage controller, and the panel's heading mirrors the first
    /// one's caption.
    /// </summary>
    static UiButton UiButtonWithText(Transform parent, string name, Rect rect)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UiRect>().SetRect(rect.X, rect.Y, rect.Width, rect.Height);
        var image = go.AddComponent<Image>();
        image.Color = Color.FromHex("#485a74");
        image.BottomColor = Color.FromHex("#1d2533");
        image.CornerRadius = 6f;
        var button = go.AddComponent<UiButton>();
        // The plate is the graphic the button tints for its states, so the label's own colour
        // stays as set.
        button.TargetGraphic = image;

        var label = go.CreateChild("Text");
        label.AddComponent<UiRect>().Stretch(4, 2, 4, 2);
        var text = label.AddComponent<UiText>();
        text.FontSize = 11;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.FromHex("#f4f6fa");
        return button;
    }
}
