using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.Content.Avatar;
using AvatarText = Qel.World.account.AvatarString;

namespace Qel.World.account.companions;

/// <summary>
/// The account's avatar: four stacked layers (background, body, face, hair), each a picture and a colour
/// preset, kept as the avatar string. Draws it on the profile page, edits it on the settings page and stores
/// it with the service.
/// </summary>
public sealed class KOVAAvatar : Component
{
    public IKovaSession? KOVA;
    public float widthScale = 1;
    public float heightScale = 1;

    public GUISkin skinBG = AvatarSkins.background;
    public GUISkin skinBody = AvatarSkins.body;
    public GUISkin skinFace = AvatarSkins.face;
    public GUISkin skinHair = AvatarSkins.hair;

    /// <summary>The skin of one layer by its name ("skinBG", "skinBody", "skinFace", "skinHair"), or null.</summary>
    public GUISkin? layerSkin(string name) => name switch
    {
        "skinBG" => skinBG,
        "skinBody" => skinBody,
        "skinFace" => skinFace,
        "skinHair" => skinHair,
        _ => null,
    };

    public string AvatarString = "";
    public string AvatarStringOriginal = "";
    public List<string> AvatarArray = new();

    public int bgNo, bodyNo, faceNo, hairNo;
    public int bgNoCol, bodyNoCol, faceNoCol, hairNoCol;
    public Color bgCol, bodyCol, faceCol, hairCol;
    public int maxCol = KOVAColours.maxCol;

    /// <summary>Where the avatar sits on the profile and settings pages, in reference units.</summary>
    public static readonly Rect avatarArea = new(5, 35, 50, 50);

    static readonly float[] rowY = [35, 50, 65, 80];

    protected override void Awake() => SetAvatarDefaults();

    /// <summary>Draws the avatar; the profile page calls it inside the account window.</summary>
    public void ProfileGUIs()
    {
        takeScales();
        drawAvatar(units(avatarArea), current);
        GUI.Color = Color.White;
        if (KOVA != null) GUI.Skin = KOVA.skin;
    }

    /// <summary>Draws the avatar with its editing controls; the settings page calls it.</summary>
    public void SettingsGUIs()
    {
        ProfileGUIs();
        if (KOVA is not { } kova) return;
        var skin = kova.skin;
        if (kova.waitedButton)
        {
            for (int layer = 0; layer < 4; layer++)
            {
                float y = rowY[layer];
                // The button itself stays white so that every preset, black too, shows as a swatch inside it.
                GUI.Color = Color.White;
                if (KOVAPad.Button(units(90, y, 15, 15), "", skin.GetStyle("colour"))) pressed(() => setColour(layer, KOVAColours.next(colourOf(layer))));
                GUI.Color = presetColours(colourOf(layer), 1);
                GUI.Box(units(94.5f, y + 4.5f, 6, 6), "", skin.GetStyle("bgWhite"));
                GUI.Color = kova.profileThemeColour;
                if (KOVAPad.Button(units(65, y, 15, 15), "", skin.GetStyle("arrowL"))) pressed(() => stepPicture(layer, -1));
                if (KOVAPad.Button(units(115, y, 15, 15), "", skin.GetStyle("arrowR"))) pressed(() => stepPicture(layer, +1));
            }
        }
        // What each row changes, beside its arrows.
        GUI.Color = Color.White;
        var caption = rowCaptionStyle(skin);
        for (int layer = 0; layer < 4; layer++) GUI.Label(units(131, rowY[layer], 19, 15), layerNames[layer], caption);
        if (AvatarString != AvatarStringOriginal && kova.waitedButton)
        {
            GUI.Color = kova.profileThemeColour;
            // A little right of the row captions, still inside the page.
            if (KOVAPad.Button(units(150, 35, 30, 30), "", skin.GetStyle("close")))
            {
                kova.clickButton();
                AvatarString = AvatarStringOriginal;
                setupAvatar();
            }
            else if (KOVAPad.Button(units(150, 67, 30, 30), "", skin.GetStyle("save")))
            {
                kova.clickButton();
                WWWUpdateAvatar();
                AvatarStringOriginal = AvatarString;
            }
        }
        GUI.Color = Color.White;
    }

    /// <summary>The colour of a preset; every preset is opaque, so the alpha is not used.</summary>
    public Color presetColours(int colour, float alpha) => KOVAColours.preset(colour);

    /// <summary>Writes the four layers back into the avatar string.</summary>
    public void UpdateAvatarString() => AvatarString = current.write();

    /// <summary>Reads <see cref="AvatarString"/> into the layers; a bad string gives the default avatar.</summary>
    public void setupAvatar()
    {
        AvatarArray = new List<string>(AvatarString.Split('~'));
        take(readAvatar(AvatarString));
    }

    public void SetAvatarDefaults() => take(AvatarText.defaults);

    /// <summary>Stores the avatar with the service.</summary>
    public Coroutine? WWWUpdateAvatar() => KOVA == null ? null : StartCoroutine(updateAvatar(KOVA, AvatarString));

    IEnumerator updateAvatar(IKovaSession kova, string avatar)
    {
        kova.waitedServer = false;
        var request = AccountPost.send(kova.serverURL, AccountRequests.updateAvatar(kova.identity, avatar));
        yield return request;
        var verdict = AccountAnswer.judge(AccountOperation.updateAvatar, AccountPost.body(request), request.Error != null);
        if (verdict.notifyText != null) kova.notifyMessage = verdict.notifyText;
        kova.waitedServer = true;
    }

    /// <summary>Any avatar string read with this component's pictures: the friends component draws others with it.</summary>
    public AvatarText readAvatar(string? text) =>
        AvatarText.read(text, pictureCount(skinBG), pictureCount(skinBody), pictureCount(skinFace), pictureCount(skinHair));

    /// <summary>Draws an avatar's four layers on top of each other in a rectangle of pixels.</summary>
    public void drawAvatar(Rect area, AvatarText avatar)
    {
        drawLayer(area, skinBG, avatar.background);
        drawLayer(area, skinBody, avatar.body);
        drawLayer(area, skinFace, avatar.face);
        drawLayer(area, skinHair, avatar.hair);
    }

    static void drawLayer(Rect area, GUISkin skin, AvatarLayer layer)
    {
        GUI.Color = KOVAColours.preset(layer.colour);
        GUI.Skin = skin;
        GUI.Box(area, "", skin.GetStyle(layer.picture.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static int pictureCount(GUISkin skin) => skin.CustomStyles.Length;

    AvatarText current => new(new(bgNo, bgNoCol), new(bodyNo, bodyNoCol), new(faceNo, faceNoCol), new(hairNo, hairNoCol));

    void take(AvatarText a)
    {
        (bgNo, bgNoCol) = (a.background.picture, a.background.colour);
        (bodyNo, bodyNoCol) = (a.body.picture, a.body.colour);
        (faceNo, faceNoCol) = (a.face.picture, a.face.colour);
        (hairNo, hairNoCol) = (a.hair.picture, a.hair.colour);
        takeColours();
    }

    void takeColours()
    {
        bgCol = presetColours(bgNoCol, 1);
        bodyCol = presetColours(bodyNoCol, 1);
        faceCol = presetColours(faceNoCol, 1);
        hairCol = presetColours(hairNoCol, 1);
    }

    void pressed(Action change)
    {
        KOVA?.clickButton();
        change();
        UpdateAvatarString();
    }

    int colourOf(int layer) => layer switch { 0 => bgNoCol, 1 => bodyNoCol, 2 => faceNoCol, _ => hairNoCol };

    void setColour(int layer, int colour)
    {
        switch (layer)
        {
            case 0: bgNoCol = colour; break;
            case 1: bodyNoCol = colour; break;
            case 2: faceNoCol = colour; break;
            default: hairNoCol = colour; break;
        }
        takeColours();
    }

    /// <summary>The next or previous picture of a layer, wrapping round at both ends.</summary>
    void stepPicture(int layer, int step)
    {
        var skin = layer switch { 0 => skinBG, 1 => skinBody, 2 => skinFace, _ => skinHair };
        int count = Math.Max(1, pictureCount(skin));
        ref int no = ref bgNo;
        if (layer == 1) no = ref bodyNo;
        else if (layer == 2) no = ref faceNo;
        else if (layer == 3) no = ref hairNo;
        no += step;
        if (no < 0) no = count - 1;
        else if (no >= count) no = 0;
    }

    void takeScales()
    {
        if (KOVA == null) return;
        heightScale = KOVA.heightScale;
        widthScale = KOVA.widthScale;
    }

    /// <summary>The captions of the editor's rows: background, body, face, hair.</summary>
    public static readonly string[] layerNames = ["Back", "Body", "Face", "Hair"];

    GUIStyle? _caption;
    float _captionScale;

    GUIStyle rowCaptionStyle(GUISkin skin)
    {
        if (_caption == null || _captionScale != heightScale)
        {
            _caption = skin.GetStyle("textMiddle").Clone("avatarRow");
            _caption.FontSize = Math.Max(6, (int)(7 * heightScale));
            _caption.Alignment = GuiTextAlign.MiddleLeft;
            _caption.WordWrap = false;
            _captionScale = heightScale;
        }
        return _caption;
    }

    Rect units(Rect r) => units(r.X, r.Y, r.Width, r.Height);
    Rect units(float x, float y, float w, float h) => new(x * heightScale, y * heightScale, w * heightScale, h * heightScale);
}
