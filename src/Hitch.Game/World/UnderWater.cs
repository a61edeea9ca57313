using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// Switches between the above-water and the under-water look when its own object crosses
/// <see cref="underwaterLevel"/>: it shows one object group and hides the other, and under water the main camera
/// clears to a deep blue and sees 1000 m instead of 500 m. Each switch is made once per crossing. The first frame
/// above the level always makes the above-water switch; a start below the level switches nothing until the object
/// has been above once.
/// </summary>
public class UnderWater : Component
{
    /// <summary>World height (m) below which the object is under water; exactly at the level is above.</summary>
    public int underwaterLevel = 7;
    // The scene's fog and sky as found on the first frame; kept for the scene, not read here.
    public bool defaultFog;
    public Color defaultFogColor = Color.Clear;
    public float defaultFogDensity;
    public Material? defaultSkybox;
    public Material? noSkybox;
    /// <summary>The switch to under water is armed.</summary>
    public bool justOnce;
    /// <summary>The switch to above water is armed.</summary>
    public bool justOnce2 = true;
    /// <summary>Shown only under water.</summary>
    public GameObject? underWaterEnvoirnment;
    /// <summary>Shown only above water.</summary>
    public GameObject? outWaterEnvoirnment;
    public GameObject? waterFog;
    public Component? colorCorrectionCurves;

    /// <summary>What the main camera clears to under water.</summary>
    public static readonly Color UnderWaterBackground = new(0f, 0.4f, 0.7f, 1f);
    public const float UnderWaterFarClip = 1000f;
    public const float AboveWaterFarClip = 500f;

    protected override void Start()
    {
        // The scene's fog is the sun's; its sky is the dome's material.
        if (Scene.FindFirst<Light>() is { } sun)
        {
            defaultFog = sun.Fog;
            defaultFogColor = sun.FogColor;
            defaultFogDensity = sun.FogDensity;
        }
        defaultSkybox = Scene.FindFirst<SkyDome>()?.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (Camera.MainOf(Engine) is { } cam) cam.BackgroundColor = UnderWaterBackground;
    }

    protected override void Update()
    {
        float y = Transform.Position.Y;
        if (y < underwaterLevel && justOnce)
        {
            outWaterEnvoirnment?.SetActive(false);
            underWaterEnvoirnment?.SetActive(true);
            if (Camera.MainOf(Engine) is { } cam)
            {
                cam.ClearMode = CameraClearMode.SolidColor;
                cam.FarClipPlane = UnderWaterFarClip;
            }
            justOnce = false;
            justOnce2 = true;
        }
        else if (y >= underwaterLevel && justOnce2)
        {
            outWaterEnvoirnment?.SetActive(true);
            underWaterEnvoirnment?.SetActive(false);
            justOnce = true;
            justOnce2 = false;
            if (Camera.MainOf(Engine) is { } cam)
            {
                cam.ClearMode = CameraClearMode.Sky;
                cam.FarClipPlane = AboveWaterFarClip;
            }
        }
    }
}
