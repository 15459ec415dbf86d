/*
 * Builds the doll's object trees in code and registers the builders as templates under resource
 * paths. RegisterTemplates has to run before those paths can be instantiated, which DollSprite
 * does for pieces and the team list does for whole pictures. The full doll wraps the plain
 * picture: BuildDoll adds beams, sounds and an animator, takes its body from BuildSprite, and
 * moves that body in two animation clips. Find supplies the pictures, looking up cells of one
 * shared sheet by name.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The doll's pictures and templates. Every picture of a doll has a resource path under "DollParts/"
/// ("DollParts/Torso", "DollParts/" + piece image, with "_handup" for the raised hand); they are cells of
/// one sheet, painted by tools/dolls/make_dolls.py, each as big as the doll's frame.
/// </summary>
public static class DollParts
{
    public const string Folder = "DollParts/";
    public const string SheetPath = "DollParts/DollParts";
    public const string TorsoPath = "DollParts/Torso";
    public const string HeadPath = "DollParts/Head";
    public const string BeamPath = "DollParts/Beam";
    public const string GlowPath = "DollParts/BeamGlow";
    public const string CatPath = "DollParts/Cat";
    public const string AlienPath = "DollParts/AlienPet";
    public const string PieceTemplatePath = "DollParts/OutfitPiece";
    public const string DollTemplatePath = "DollParts/Doll";
    public const string DollSpriteTemplatePath = "DollParts/DollSprite";
    /// <summary>The doll's frame in reference units, the shape of a sheet cell.</summary>
    public static readonly Vector2 Size = new(192, 240);

    /// <summary>The picture at a "DollParts/" path; null when the sheet has none (nothing is logged: a missing
    /// raised-hand variant is normal).</summary>
    public static Sprite? Find(World world, string path)
    {
        // The prefix is matched exactly, case included, because the next line cuts off that many
        // characters: "DollParts/Torso" becomes the cell name "Torso". A path outside the folder
        // gives null.
        if (!path.StartsWith(Folder, StringComparison.Ordinal)) return null;
        return SpriteSheet.Load(world, SheetPath)?.Find(path[Folder.Length..]);
    }

    /// <summary>
    /// The doll and picture builders capture world because they load pictures while building.
    /// BuildPiece does without it, since a piece gets its picture later, from DollSprite.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(PieceTemplatePath, BuildPiece);
        world.Templates.Register(DollSpriteTemplatePath, p => BuildSprite(world, p).sceneObject);
        world.Templates.Register(DollTemplatePath, p => BuildDoll(world, p));
    }

    /// <summary>
    /// DollSprite.CreateOutfitPieceSprite takes both components added here as present, without a
    /// null check, so neither may be dropped. The image has no sprite until that method sets one.
    /// </summary>
    static SceneObject BuildPiece(SceneObject? parent)
    {
        var rt = UiObjects.Create("OutfitPiece", parent);
        rt.Stretch();
        rt.Add<Image>().raycastTarget = false;
        rt.Add<OutfitPieceSprite>();
        return rt.sceneObject;
    }

    /// <summary>
    /// Stretching to the parent gives the body parts one common frame, so cells painted at frame
    /// size line up without offsets.
    /// </summary>
    static Image Picture(World world, RectTransform parent, string name, string path)
    {
        var rt = UiObjects.Create(name, parent);
        rt.Stretch();
        var img = rt.Add<Image>();
        img.sprite = Find(world, path);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The child names here are those DollSprite.FindParts searches for, so a rename has to be made
    /// in both places. The references are also assigned directly, and FindParts keeps whatever is
    /// already set.
    /// </summary>
    static DollSprite BuildSprite(World world, SceneObject? parent)
    {
        var root = UiObjects.Create("DollSprite", parent, Size.X, Size.Y);
        var sprite = root.Add<DollSprite>();
        // the beam's glow at the feet shows only while the hand is up
        var glow = Picture(world, root, "BeamTriggerBox", GlowPath);
        glow.color = new Color(0.7f, 0.95f, 1f, 0.7f);
        var box = glow.rectTransform;
        box.sceneObject.SetActive(false);
        sprite.beamTriggerBox = box.sceneObject;
        sprite.torso = Picture(world, root, "Torso", TorsoPath);
        sprite.head = Picture(world, root, "Head", HeadPath);
        var custom = UiObjects.Create("CustomImage", root);
        custom.Stretch();
        sprite.customImage = custom.Add<RawImage>();
        sprite.customImage.raycastTarget = false;
        // Hidden until SetCharacter finds a custom character, which then shows this image in place
        // of torso and head.
        custom.sceneObject.SetActive(false);
        sprite.cat = Pet(world, root, "Cat", CatPath);
        sprite.alien = Pet(world, root, "Alien", AlienPath);
        return sprite;
    }

    /// <summary>
    /// Half the frame each way, 96 by 120 units, anchored to the frame's lower right corner and
    /// moved up by 240 * 0.2 = 48. It stays hidden until SetHasCat shows it.
    /// </summary>
    static Image Pet(World world, RectTransform parent, string name, string path)
    {
        var rt = UiObjects.Create(name, parent, Size.X * 0.5f, Size.Y * 0.5f);
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0f);
        rt.anchoredPosition = new Vector2(0, Size.Y * 0.2f);
        var img = rt.Add<Image>();
        img.sprite = Find(world, path);
        img.raycastTarget = false;
        rt.sceneObject.SetActive(false);
        return img;
    }

    /// <summary>
    /// Anchor and pivot both lie at the bottom centre, so the beam stands on the frame's lower edge
    /// whatever its width. It is 240 * 1.6 = 384 units tall, and the narrow variant is 192 * 0.45 =
    /// 86.4 units wide. It starts inactive.
    /// </summary>
    static DollBeam Beam(World world, RectTransform parent, string name, float width, Color colour, float flicker)
    {
        var rt = UiObjects.Create(name, parent, width, Size.Y * 1.6f);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        var img = rt.Add<Image>();
        img.sprite = Find(world, BeamPath);
        img.color = colour;
        img.raycastTarget = false;
        var beam = rt.Add<DollBeam>();
        beam.image = img;
        beam.flicker = flicker;
        rt.sceneObject.SetActive(false);
        return beam;
    }

    static SceneObject BuildDoll(World world, SceneObject? parent)
    {
        var root = UiObjects.Create("Doll", parent, Size.X, Size.Y);
        var doll = root.Add<Doll>();
        var animator = root.Add<AnimationPlayer>();
        doll.animator = animator;
        doll.normalBeamEffect = Beam(world, root, "NormalBeam", Size.X, new Color(0.6f, 0.95f, 1f, 0.8f), 0f);
        doll.specialBeamEffect = Beam(world, root, "SpecialBeam", Size.X, new Color(1f, 0.85f, 0.4f, 0.8f), 0f);
        // the beam of a player whose version is behind: narrow, pale and stuttering
        doll.flaccidBeamEffect = Beam(world, root, "FlaccidBeam", Size.X * 0.45f, new Color(0.75f, 0.8f, 0.85f, 0.5f), 0.6f);
        doll.flaccidBeamEffect.peakAlpha = 0.45f;
        doll.flaccidBeamEffect.lowAlpha = 0.25f;
        // Loaded once and given to both sound sources; it may be null, which Sound passes on as it
        // is.
        var clip = AudioClip.Load(world, "Sounds/Beam");
        doll.normalBeamSound = Sound(root, "NormalBeamSound", clip);
        doll.specialBeamSound = Sound(root, "SpecialBeamSound", clip);
        var sprite = BuildSprite(world, root.sceneObject);
        // Replaces the fixed size set by BuildSprite, so the body follows the size of the doll's
        // root.
        sprite.sceneObject.rectTransform!.Stretch();
        doll.sprite = sprite;
        // Both clips capture this transform, so each doll moves its own body, while the root and
        // the beams beside the body stay where they are.
        var spriteRt = sprite.sceneObject.rectTransform!;
        // Each clip writes scale, position and rotation in full, because it may start from
        // wherever the other left the body. Beaming up ends at zero width, which this clip has to
        // restore.
        animator.AddClip(new AnimationClip(Doll.IDLE_STATE, 2.4f, loop: true, t =>
        {
            // a paper doll sways on its stand
            spriteRt.localScale = Vector3.One;
            // One whole sine wave per 2.4 seconds, so the loop closes without a jump: height is 3
            // at t = 0.6, -3 at t = 1.8 and 0 again at 2.4. The tilt has the same period but runs
            // one radian ahead.
            spriteRt.anchoredPosition = new Vector2(0, 3f * MathF.Sin(t / 2.4f * MathF.Tau));
            spriteRt.rotation = 1.5f * MathF.Sin(t / 2.4f * MathF.Tau + 1f);
        }));
        animator.AddClip(new AnimationClip(Doll.BEAM_UP_STATE, 1.2f, loop: false, t =>
        {
            // drawn up into the beam: thinner, taller and rising until it is gone
            float k = Math.Clamp(t / 1.2f, 0f, 1f);
            // Squaring makes the rise start slowly. At t = 0.6, k is 0.5 and e is 0.25, so the
            // body is 0.75 wide, 1.2 tall and 36 units up; at the end it is 0 wide, 1.8 tall and
            // 144 up.
            float e = k * k;
            spriteRt.rotation = 0;
            spriteRt.localScale = new Vector3(MathF.Max(0f, 1f - e), 1f + 0.8f * e, 1f);
            spriteRt.anchoredPosition = new Vector2(0, Size.Y * 0.6f * e);
        }));
        return root.sceneObject;
    }

    /// <summary>
    /// Sets up a looping source on its own child object but does not start it. Being looped, the
    /// sound goes on until something stops it.
    /// </summary>
    static AudioSource Sound(RectTransform parent, string name, AudioClip? clip)
    {
        var o = new SceneObject(name, parent.sceneObject);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.volume = 0.5f;
        return s;
    }
}
