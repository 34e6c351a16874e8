using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>
/// Development tool: renders the shop's item pictures, the mode icons and the map previews with the game's own model
/// builder, one picture every few frames, then quits. The window backend writes each frame the tool asks for.
/// </summary>
public class RenderCacheStudio : MonoBehaviour
{
    public const string SceneName = "RenderCacheStudio";

    /// <summary>Folder the pictures are written under (the assets folder of the source tree, usually).</summary>
    public static string OutputRoot = "";

    private static string? pendingShot;

    public CharacterMeshController? model;
    public CharacterCustom? custom;
    public ProductController? shop;
    public Camera? cam;
    public Text? title;
    public GameObject? gun;
    public GameObject? lootBox;
    public List<(string path, Action setup)> jobs = new();
    private int job = -1;
    private int wait;
    private bool shotDue;

    /// <summary>The path the backend should write this frame to, once.</summary>
    public static string? TakeShot()
    {
        var p = pendingShot;
        pendingShot = null;
        return p;
    }

    internal static void ResetStatics()
    {
        pendingShot = null;
        OutputRoot = "";
    }

    protected override void Update()
    {
        if (wait-- > 0) return;
        if (shotDue)
        {
            // Nothing changes in this frame: the backend writes what the last set-up shows.
            pendingShot = Path.Combine(OutputRoot, jobs[job].path + ".png");
            shotDue = false;
            return;
        }
        job++;
        if (job >= jobs.Count)
        {
            Application.Quit();
            return;
        }
        jobs[job].setup();
        shotDue = true;
        wait = 2;
    }

    public static void Build()
    {
        var data = CatalogueData.Default;
        var catalogue = data.catalogue;
        var camGo = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        var camera = camGo.GetComponent<Camera>()!;
        camera.fieldOfView = 40f;
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(35, -25, 0);
        sun.GetComponent<Light>()!.intensity = 1.2f;

        var modelGo = CharacterModel.Build("Model");
        modelGo.transform.eulerAngles = new Vector3(0, FrontYaw, 0);
        var custom = modelGo.AddComponent<CharacterCustom>();
        custom.characterMeshSO = catalogue;
        custom.meshController = modelGo.GetComponent<CharacterMeshController>();

        var socket = FindDeep(modelGo.transform, CharacterModel.WeaponSocketName);
        var gun = new GameObject("Gun");
        gun.transform.SetParent(socket ?? modelGo.transform, false);
        var body = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "GunBody", Color.FromBytes(50, 50, 60));
        body.transform.SetParent(gun.transform, false);
        var barrel = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "GunBarrel", Color.FromBytes(90, 90, 100));
        barrel.transform.SetParent(gun.transform, false);
        gun.SetActive(false);

        var hub = new GameObject("Studio");
        var shop = hub.AddComponent<ProductController>();
        shop.characterMeshSO = catalogue;
        shop.playerModel = custom.meshController;
        shop.characterCustom = custom;
        var studio = hub.AddComponent<RenderCacheStudio>();
        studio.model = custom.meshController;
        studio.custom = custom;
        studio.shop = shop;
        studio.cam = camera;
        studio.gun = gun;
        var canvas = Ui.Canvas("StudioCanvas");
        studio.title = Ui.Label(canvas.transform, "", 88, TextAnchor.UpperCenter, "Title");
        studio.title.rectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 240));
        studio.title.color = Color.white;
        studio.title.fontStyle = FontStyle.Bold;

        var names = new[] { "typeMeshList", "typeAccessList", "typeSkinColorList", "characterBundleSkinsList", "weapones" };
        for (int c = 0; c < 5; c++)
        {
            var slots = shop.GetCategoyList(c);
            for (int s = 0; s < slots.Count; s++)
                for (int i = 0; i < slots[s].meshList.Count; i++)
                {
                    int cc = c, ss = s, ii = i;
                    var item = slots[s].meshList[i];
                    var bg = RenderCacheManager.DefaultCardColor(item.backgroundColor);
                    studio.jobs.Add((RenderCacheManager.ResourcePath(names[c], item.name), () => studio.ShowItem(cc, ss, ii, item, bg)));
                }
        }
        studio.jobs.Add((RenderCacheManager.Placeholder, () => studio.ShowPlain(Color.FromBytes(110, 115, 130), "?", false)));
        GameModesConfig modes;
        try { modes = GameModesConfig.LoadDefault(); }
        catch (Exception e) when (e is IOException or InvalidDataException) { modes = new GameModesConfig(); }
        // No words in these pictures: the menu writes the mode's or map's name beside them in the player's language.
        var icons = modes.modes.Where(m => m.icon.Length > 0).Select(m => m.icon).Distinct().ToList();
        for (int i = 0; i < icons.Count; i++)
        {
            int index = i;
            studio.jobs.Add((icons[i], () => studio.ShowScene(index, icons.Count, 0f)));
        }
        var previews = modes.scenePreviews.Where(p => p.sprite.Length > 0).Select(p => p.sprite).Distinct().ToList();
        for (int i = 0; i < previews.Count; i++)
        {
            int index = i;
            studio.jobs.Add((previews[i], () => studio.ShowScene(index, previews.Count, 0.5f / previews.Count)));
        }
        studio.lootBox = BuildLootBox();
        foreach (var (boxName, colour) in new[] { ("vorbox", Color.FromBytes(240, 150, 40)), ("glamour", Color.FromBytes(190, 90, 230)) })
            foreach (bool opened in new[] { false, true })
            {
                var (c, o) = (colour, opened);
                studio.jobs.Add(("Boxes/" + boxName + (opened ? "_open" : "_close"), () => studio.ShowLootBox(c, o)));
            }
        // The loading screen's pictures: the character in each full outfit, then in the starting look.
        var bundles = shop.GetCategoyList(3) is [{ meshList: var outfits }, ..] ? outfits : [];
        for (int b = 0; b <= bundles.Count; b++)
        {
            int index = b;
            var item = index < bundles.Count ? bundles[index] : null;
            var colour = Tint("loading" + index);
            Action show = item is null ? () => studio.ShowPlain(colour, "", true) : () => studio.ShowItem(3, 0, index, item, colour);
            studio.jobs.Add((LoadingPicture(index), show));
        }
        // The menu's backdrops behind the main column and the shop's list.
        studio.jobs.Add(("Backgrounds/menu", () => studio.ShowPlain(Color.FromBytes(60, 90, 160), "", false)));
        studio.jobs.Add(("Backgrounds/shop", () => studio.ShowPlain(Color.FromBytes(40, 46, 70), "", false)));
        // The level badges are drawn icons (eng/make_ui_icons.py), not renders.
    }

    /// <summary>Pictures the loading screen cycles through; one per full outfit and one of the starting look.</summary>
    public const int LoadingPictures = 3;

    public static string LoadingPicture(int index) => "Loading/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Color LootBoxBackground => UiTheme.PanelLightColor with { a = 1 };

    private static GameObject BuildLootBox()
    {
        var root = new GameObject("LootBox");
        foreach (var (name, shape) in new[] { ("Body", PrimitiveShape.Box), ("Lid", PrimitiveShape.Box), ("Band", PrimitiveShape.Box), ("Glow", PrimitiveShape.Sphere) })
            MeshRenderer.CreatePrimitive(shape, name).transform.SetParent(root.transform, false);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A loot box on the colour of the reward cards that show it (calendar days, gifts), so the picture has no square
    /// of its own there: closed, or with the lid thrown back over a glow.
    /// </summary>
    public void ShowLootBox(Color colour, bool opened)
    {
        if (cam != null) cam!.backgroundColor = LootBoxBackground;
        if (title != null) title!.text = "";
        if (model != null) model!.gameObject.SetActive(false);
        if (gun != null) gun!.SetActive(false);
        if (lootBox == null) return;
        lootBox!.SetActive(true);
        lootBox.transform.eulerAngles = new Vector3(0, 35, 0);
        var t = lootBox.transform;
        var body = t.Find("Body")!;
        body.localPosition = new Vector3(0, 0.35f, 0);
        body.localScale = new Vector3(0.9f, 0.7f, 0.9f);
        body.GetComponent<MeshRenderer>()!.color = colour;
        var lid = t.Find("Lid")!;
        lid.localScale = new Vector3(1.0f, 0.22f, 1.0f);
        lid.localPosition = opened ? new Vector3(0, 0.95f, 0.45f) : new Vector3(0, 0.8f, 0);
        lid.localEulerAngles = opened ? new Vector3(-55, 0, 0) : Vector3.Zero;
        lid.GetComponent<MeshRenderer>()!.color = new Color(colour.r * 0.8f, colour.g * 0.8f, colour.b * 0.8f);
        var band = t.Find("Band")!;
        band.localScale = new Vector3(0.2f, 0.74f, 0.94f);
        band.localPosition = new Vector3(0, 0.36f, 0);
        band.GetComponent<MeshRenderer>()!.color = Color.FromBytes(255, 220, 90);
        var glow = t.Find("Glow")!;
        glow.gameObject.SetActive(opened);
        glow.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        glow.localPosition = new Vector3(0, 0.85f, 0);
        glow.GetComponent<MeshRenderer>()!.color = Color.FromBytes(255, 250, 200);
        if (cam == null) return;
        cam!.transform.position = new Vector3(0, 1.6f, -2.6f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    /// <summary>A steady colour per name, so pictures stay the same between runs.</summary>
    private static Color Tint(string key)
    {
        uint h = 2166136261;
        foreach (char ch in key) h = (h ^ ch) * 16777619;
        float hue = h % 360 / 360f;
        return Hsv(hue, 0.55f, 0.85f);
    }

    private static Color Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - Math.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    private void Frame(float height, float distance)
    {
        if (cam == null) return;
        cam!.transform.position = new Vector3(0, height, -distance);
        cam.transform.LookAt(new Vector3(0, height, 0));
    }

    private const int BackSlot = 3, BeltSlot = 4, ShoesSlot = 5;

    /// <summary>The model faces the camera a little turned; an item worn on the back is shown three-quarters from behind.</summary>
    private const float FrontYaw = 200f, BackYaw = 335f;

    private void Dress()
    {
        if (custom == null || model == null) return;
        model!.transform.eulerAngles = new Vector3(0, FrontYaw, 0);
        var c = custom!.characterMeshSO!;
        for (int cat = 0; cat < 2; cat++)
        {
            var lists = cat == 0 ? c.typeMeshList : c.typeAccessList;
            for (int i = 0; i < Math.Min(lists.Count, model!.GetMeshArrSize(cat)); i++)
            {
                if (cat == 1 || lists[i].meshList.Count == 0) model.MeshZeroin(cat, i);
                else
                {
                    var it = lists[i].meshList[0];
                    model.SetMesh(it.meshAsset, it.materialAsset, it.coloring, it.emission, c.color_Gradient.Evaluate(it.sliderValue), i, cat);
                }
            }
        }
        if (c.typeSkinColorList is [{ meshList: [var skin, ..] }, ..]) model!.SetColorSkin(skin.materialAsset);
        if (gun != null) gun!.SetActive(false);
        model!.gameObject.SetActive(true);
    }

    public void ShowItem(int category, int slot, int index, CharacterMeshClass item, Color background)
    {
        if (lootBox != null) lootBox!.SetActive(false);
        if (cam != null) cam!.backgroundColor = background;
        if (title != null) title!.text = "";
        Dress();
        var c = custom!.characterMeshSO!;
        switch (category)
        {
            case 0 or 1:
                model!.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission, c.color_Gradient.Evaluate(item.sliderValue), slot, category);
                break;
            case 2:
                model!.SetColorSkin(item.materialAsset);
                break;
            case 3:
                if (shop != null) shop!.SetBundleSkin(model, index);
                break;
            // Fists are bare hands: no gun in the picture.
            case 4 when item.name == nameof(WeaponName.fists):
                break;
            case 4:
                ShowGun(index);
                break;
        }
        // Head-worn items and head shapes get a close-up, belts and shoes a closer look at their height, back items the
        // model's back; the rest the whole body.
        bool head = category == 1 && slot <= 2 || category == 0 && slot == 0;
        if (category == 1 && slot == BackSlot) model!.transform.eulerAngles = new Vector3(0, BackYaw, 0);
        if (head) Frame(1.75f, 1.9f);
        else if (category == 4) Frame(1.0f, 2.6f);
        else if (category == 1 && slot == BackSlot) Frame(1.25f, 2.9f);
        else if (category == 1 && slot == BeltSlot) Frame(1.0f, 2.6f);
        else if (category == 0 && slot == ShoesSlot) Frame(0.45f, 2.4f);
        else Frame(0.95f, 4.6f);
    }

    private void ShowGun(int index)
    {
        if (gun == null) return;
        gun!.SetActive(true);
        float length = 0.25f + index % 6 * 0.1f;
        var parts = gun.GetComponentsInChildren<MeshRenderer>();
        parts[0].transform.localScale = new Vector3(0.09f, 0.16f, 0.28f);
        parts[0].transform.localPosition = new Vector3(0, 0, 0.1f);
        parts[1].transform.localScale = new Vector3(0.05f, 0.05f, length);
        parts[1].transform.localPosition = new Vector3(0, 0.04f, 0.2f + length / 2);
        parts[0].color = Tint("gun" + index);
    }

    /// <summary>
    /// One of <paramref name="count"/> mode or map pictures: hues spread evenly round the wheel so no two look alike,
    /// the outfit and the model's turn cycling too; no caption.
    /// </summary>
    public void ShowScene(int index, int count, float hueOffset)
    {
        var background = SceneTint(index, count, hueOffset);
        int outfits = shop?.GetCategoyList(3) is [{ meshList: var list }, ..] ? list.Count : 0;
        int outfit = index % (outfits + 1);
        if (outfit < outfits) ShowItem(3, 0, outfit, shop!.GetCategoyList(3)[0].meshList[outfit], background);
        else ShowPlain(background, "", true);
        if (model != null) model!.transform.eulerAngles = new Vector3(0, FrontYaw + (index % 3 - 1) * 25f, 0);
        Frame(0.95f, 4.2f);
    }

    /// <summary>The background of picture <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static Color SceneTint(int index, int count, float hueOffset)
        => Hsv((index / (float)Math.Max(1, count) + hueOffset) % 1f, index % 2 == 0 ? 0.55f : 0.7f, index % 2 == 0 ? 0.88f : 0.78f);

    public void ShowPlain(Color background, string text, bool withModel)
    {
        if (lootBox != null) lootBox!.SetActive(false);
        if (cam != null) cam!.backgroundColor = background;
        if (title != null) title!.text = text;
        Dress();
        model!.gameObject.SetActive(withModel);
        if (cam == null) return;
        // The title takes the top; the model stands in the lower half.
        cam!.transform.position = new Vector3(0, 1.6f, -5.2f);
        cam.transform.LookAt(new Vector3(0, 1.6f, 0));
    }
}
