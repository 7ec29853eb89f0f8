/*
 * Assembles by hand the smallest scene in which places can be listed and previewed, without
 * loading a park document. The constructor creates and wires the components, then finishes the
 * build and runs one frame, so a test receives screens that have already started. A test adds
 * places with AddPlace, opens a screen through Menu, calls Settle to let pictures arrive and reads
 * the list back with Rows. Rows skips children that are waiting to be destroyed, so rows from an
 * earlier filling are not counted with the new ones.
 */
using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Screens;

/// <summary>
/// A screen controller with the two preview layouts, the list screen and a visitor, wired the
/// way the screen builder wires them; the image cache answers from a scripted web.
/// </summary>
internal sealed class PlaceScenes
{
    public readonly Scene Scene;
    public readonly ScriptedWeb Web;
    public readonly Menu Menu;
    public readonly GpsReceiver Gps;
    public readonly RidePreviewScreen Portrait;
    public readonly RidePreviewScreen Landscape;
    public readonly Canvas ListCanvas;
    public readonly ListView List;
    /// <summary>
    /// Both previews share this one instance, so a test can tell by reference whether a picture has
    /// replaced it.
    /// </summary>
    public readonly Texture Placeholder = new(2, 2, name: "placeholder");

    public PlaceScenes()
    {
        // Fresh class-level holders for this scene, whatever ran in this flow before.
        AppStatics.Fresh();
        // This setting is static, so it is given its value before any component exists that could
        // read it.
        Config.PARK_SCALE = 100;
        Scene = new Scene(TestPlatform.Create(out Web));
        var ui = Scene.CreateObject("Screens");
        Menu = ui.AddComponent<Menu>();
        Scene.CreateObject("Images", ui).AddComponent<ImageCache>();
        Menu.gpsMapping = Scene.CreateObject("Mapping").AddComponent<GpsMapping>();
        Gps = Scene.CreateObject("GPS").AddComponent<GpsReceiver>();
        Menu.gpsReceiver = Gps;
        Menu.mapOverlayUiCanvas = Scene.CreateObject("MapOverlay", ui).AddComponent<Canvas>();

        // The out argument is the controller's own field, so Preview fills it at the moment it
        // creates the canvas.
        Portrait = Preview(ui, "RidePreviewPortrait", out Menu.ridePreviewCanvasPortrait);
        Landscape = Preview(ui, "RidePreviewLandscape", out Menu.ridePreviewCanvasLandscape);

        var listObject = Scene.CreateObject("ListView", ui);
        ListCanvas = listObject.AddComponent<Canvas>();
        ListCanvas.Enabled = false;
        Menu.listViewCanvas = ListCanvas;
        List = listObject.AddComponent<ListView>();
        List.menu = Menu;
        List.titleText = Scene.CreateObject("Title", listObject).AddComponent<Label>();
        List.buttonContainer = Scene.CreateObject("Rows", listObject);
        // Rows() tells a row from a line by its Button and reads the labels by child index, so
        // Name has to be created before Distance.
        var row = Scene.CreateObject("RowTemplate", listObject);
        row.AddComponent<UiRect>();
        row.AddComponent<Button>();
        Scene.CreateObject("Name", row).AddComponent<Label>();
        Scene.CreateObject("Distance", row).AddComponent<Label>();
        // Both templates are inactive and sit beside the container instead of in it, so Rows()
        // does not count them.
        row.SetActive(false);
        List.buttonTemplate = row;
        var line = Scene.CreateObject("LineTemplate", listObject);
        line.AddComponent<Image>();
        line.LocalScale = new Vec3(0.5f, 0.5f, 1);
        line.SetActive(false);
        List.lineTemplate = line;
        Scene.FinishBuilding();
        Scene.Frame(0.01f);
    }

    private RidePreviewScreen Preview(SceneObject ui, string name, out Canvas? canvas)
    {
        var o = Scene.CreateObject(name, ui);
        canvas = o.AddComponent<Canvas>();
        canvas.Enabled = false;
        var screen = o.AddComponent<RidePreviewScreen>();
        screen.nameText = Scene.CreateObject("Name", o).AddComponent<Label>();
        screen.descriptionText = Scene.CreateObject("Description", o).AddComponent<Label>();
        screen.previewImage = Scene.CreateObject("Picture", o).AddComponent<RawImage>();
        screen.placeholderTexture = Placeholder;
        return screen;
    }

    /// <summary>
    /// Places stand at height 0, and x and z are scene units. No frame is run here, so anything a
    /// place does in its first frame is still to come.
    /// </summary>
    public T AddPlace<T>(string name, float x, float z) where T : Component, new()
    {
        var o = Scene.CreateObject(name);
        o.LocalPosition = new Vec3(x, 0, z);
        return o.AddComponent<T>();
    }

    /// <summary>Runs frames until every picture request has been answered and applied.</summary>
    public void Settle()
    {
        // Ten frames of 0.02 s move the scene on by 0.2 s. The count is fixed and not tied to the
        // number of requests.
        for (var i = 0; i < 10; i++) Scene.Frame(0.02f);
    }

    /// <summary>The rows under the list's container as "name|distance|target", lines as "-".</summary>
    public List<string> Rows() => List.buttonContainer!.Children.Where(c => !c.IsDestroyPending).Select(c =>
        c.GetComponent<Button>() == null ? "-" : $"{c.Children[0].GetComponent<Label>()!.Text}|{c.Children[1].GetComponent<Label>()!.Text}").ToList();
}
