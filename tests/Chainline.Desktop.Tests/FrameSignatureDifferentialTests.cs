/*
 * Tests FrameSignature from the side that matters: equal signatures must mean equal draw commands.
 * Each round may change the scene, steps the engine, computes the signature and records the frame
 * through FramePasses, whether or not the window would have skipped it. When the signature equals
 * that of the last drawn frame, the two command lists are compared one by one; otherwise the new
 * list becomes the last drawn one. Scene builds the objects and makes one random change at a time,
 * returning a short name for it that the failure messages quote.
 */
using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The window skips a frame whose signature equals the last drawn one's, so the player goes on seeing
/// the last picture: every such frame must write down exactly the commands the last drawn frame did.
/// Random scenes of world sprites, world texts, particles and UI are changed at random, frame after frame,
/// and each frame the signature calls unchanged is compared with the last one drawn.
/// </summary>
public sealed class FrameSignatureDifferentialTests : IDisposable
{
    /// <summary>
    /// The lists are short, so a change often picks the value already there, and then the signature
    /// may rightly stay the same.
    /// </summary>
    private static readonly string[] Arts = ["blocks/cell", "blocks/bomb", "blocks/empty", "background/board", "ui/pause"];
    private static readonly string[] Words = ["Score", "Chain 12", "Level 3", "x2", "Time's up"];

    /// <summary>
    /// Each theory case runs in its own instance of the class, so it gets a directory of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-sigdiff-").FullName;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_frame_called_unchanged_paints_exactly_the_last_drawn_picture(int seed)
    {
        // One generator builds the scene and picks the changes, so a seed fixes the whole run and
        // a reported frame number can be reached again.
        var rng = new Random(seed);
        var scene = new Scene(dir, rng);
        var fonts = new FixedMetrics();
        var passes = new FramePasses(fonts);
        // Two lists take turns: one holds the last drawn picture, the other takes the current
        // frame.
        DrawList drawn = new(fonts);
        DrawList next = new(fonts);
        // Null equals no signature, so the first frame counts as drawn and there is always a
        // picture to compare with later.
        int? drawnSignature = null;
        int skipped = 0;
        string? lastChange = null;
        for (int frame = 0; frame < 1500; frame++)
        {
            // Now and then a frame where nothing is touched, so that unchanged frames come often.
            string change = rng.Next(3) == 0 ? "nothing" : scene.Change(rng);
            // The step comes before both the signature and the recording, so the two describe the
            // same state of the engine.
            scene.engine.Step(1f / 60f);
            int signature = FrameSignature.Compute(scene.engine);
            // Recorded before the signatures are compared, because a frame the window would skip
            // is exactly the one whose commands are needed.
            Record(next);
            // Compared with the last drawn frame, not merely the previous one, so small
            // differences that add up over several skipped frames are caught as well.
            if (signature == drawnSignature)
            {
                skipped++;
                Span<DrawCommand> a = drawn.Commands;
                Span<DrawCommand> b = next.Commands;
                // The lengths are checked first, so the loop below can index both spans by one
                // counter.
                Assert.True(a.Length == b.Length, "frame " + frame + " after '" + change + "' (before it '" + lastChange + "'): called unchanged, but "
                    + b.Length + " commands against " + a.Length);
                for (int i = 0; i < a.Length; i++)
                {
                    Assert.True(a[i].Equals(b[i]), "frame " + frame + " after '" + change + "': called unchanged, but command " + i + " differs: "
                        + Describe(a[i]) + " then " + Describe(b[i]));
                }
            }
            else
            {
                // The signature and the list must change together, or later frames would be held
                // against the wrong picture. After the swap, next holds the older picture, which
                // the next Record overwrites.
                drawnSignature = signature;
                (drawn, next) = (next, drawn);
            }
            lastChange = change;
        }
        // The run compared many frames, and drew many others.
        Assert.InRange(skipped, 200, 1300);

        // Begin starts the list afresh at the current window size, so nothing of the list's
        // earlier frame can enter the comparison.
        void Record(DrawList list)
        {
            list.Begin(scene.engine.Screen.width, scene.engine.Screen.height, new Raylib_cs.Color(0, 0, 0, 255));
            passes.Draw(scene.engine, list);
        }
    }

    /// <summary>
    /// Prints only some of a command's fields. Equals may fail on one left out, such as the quad,
    /// and then both descriptions read the same.
    /// </summary>
    private static string Describe(in DrawCommand c) =>
        c.kind + " " + c.name + " " + c.bounds.x + "," + c.bounds.y + " " + c.bounds.width + "x" + c.bounds.height + " size " + c.size
        + " colour " + c.color.R + "," + c.color.G + "," + c.color.B + "," + c.color.A;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A camera, sprites (some on a moving parent), world texts, sparks and a canvas of UI.</summary>
    private sealed class Scene
    {
        public readonly GameEngine engine;
        private readonly Camera camera;
        private readonly Transform holder;
        private readonly List<SpriteRenderer> sprites = [];
        private readonly List<TextMesh> texts = [];
        private readonly ParticleEmitter sparks;
        private readonly CanvasGroup group;
        private readonly List<UIImage> images = [];
        private readonly List<UIText> labels = [];
        private readonly UIButton button;
        /// <summary>
        /// The objects that may be switched off: sprites, texts, images and labels. The camera,
        /// board, sparks, canvas, panel and button are not among them, so no single switch empties
        /// the picture.
        /// </summary>
        private readonly List<GameObject> things = [];

        public Scene(string dir, Random rng)
        {
            // Comes first because every object below is created in this engine. Its own seed is
            // fixed at 1, so the cases differ only through the test's generator.
            engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
            engine.Screen.Resize(360, 640);
            camera = new GameObject(engine, "Camera").AddComponent<Camera>();
            holder = new GameObject(engine, "Board").transform;
            for (int i = 0; i < 10; i++)
            {
                // Sprites with even numbers hang under the board, so moving the board moves five
                // of the ten and leaves the others in place.
                var o = new GameObject(engine, "Sprite" + i, i % 2 == 0 ? holder : null);
                SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
                sr.sprite = new Sprite(Arts[rng.Next(Arts.Length)]);
                // Ten sprites share four orders, so ties are certain and the order among equals is
                // tested too.
                sr.sortingOrder = rng.Next(4);
                o.transform.position = new Vector3(rng.Next(-4, 5), rng.Next(-6, 7), 0);
                sprites.Add(sr);
                things.Add(o);
            }
            for (int i = 0; i < 3; i++)
            {
                var o = new GameObject(engine, "Text" + i);
                TextMesh tm = o.AddComponent<TextMesh>();
                tm.text = Words[rng.Next(Words.Length)];
                tm.sortingOrder = rng.Next(4);
                o.transform.position = new Vector3(rng.Next(-3, 4), rng.Next(-5, 6), 0);
                texts.Add(tm);
                things.Add(o);
            }
            sparks = new GameObject(engine, "Sparks").AddComponent<ParticleEmitter>();
            var canvas = new GameObject(engine, "Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new GameObject(engine, "Panel", canvas.transform);
            group = panel.AddComponent<CanvasGroup>();
            for (int i = 0; i < 3; i++)
            {
                var o = new GameObject(engine, "Image" + i, panel.transform);
                UIImage img = o.AddComponent<UIImage>();
                // About half the images start without a sprite, so both ways of drawing an image
                // are covered.
                img.sprite = rng.Next(2) == 0 ? null : new Sprite(Arts[rng.Next(Arts.Length)]);
                img.size = new Vector2(rng.Next(40, 200), rng.Next(40, 200));
                o.transform.localPosition = new Vector3(rng.Next(-150, 150), rng.Next(-300, 300), 0);
                images.Add(img);
                things.Add(o);
            }
            button = new GameObject(engine, "Button", panel.transform).AddComponent<UIButton>();
            button.size = new Vector2(200, 90);
            for (int i = 0; i < 3; i++)
            {
                // The first label belongs to the button and the others to the panel, so text is
                // tested at two depths of the canvas.
                var o = new GameObject(engine, "Label" + i, i == 0 ? button.transform : panel.transform);
                UIText t = o.AddComponent<UIText>();
                t.text = Words[rng.Next(Words.Length)];
                t.size = new Vector2(rng.Next(60, 300), rng.Next(30, 90));
                o.transform.localPosition = new Vector3(rng.Next(-150, 150), rng.Next(-300, 300), 0);
                labels.Add(t);
                things.Add(o);
            }
            // One step is run before the first change, so the test's first recorded frame follows
            // the scene's second step.
            engine.Step(1f / 60f);
        }

        // Whole pixels or more: a world place that moves by less than half a pixel waits on purpose until
        // it has moved visibly.
        private float Pixels(Random rng) => rng.Next(1, 6) * (rng.Next(2) == 0 ? -1 : 1) * camera.UnitsPerPixel;

        /// <summary>
        /// Picks one candidate of each kind before choosing the change, so those four numbers are
        /// drawn from the generator whichever case follows.
        /// </summary>
        public string Change(Random rng)
        {
            SpriteRenderer sr = sprites[rng.Next(sprites.Count)];
            TextMesh tm = texts[rng.Next(texts.Count)];
            UIImage img = images[rng.Next(images.Count)];
            UIText label = labels[rng.Next(labels.Count)];
            // Cases 0 to 28 are written out and only 29 reaches the default, so each change has
            // the same chance of 1 in 30.
            switch (rng.Next(30))
            {
                case 0:
                    // Pixels is called once for each axis, so the sprite moves 1 to 5 screen
                    // pixels both ways, each with its own sign.
                    sr.transform.position += new Vector3(Pixels(rng), Pixels(rng), 0);
                    return "sprite moved";
                case 1:
                    holder.localPosition += new Vector3(Pixels(rng), 0, 0);
                    return "parent moved";
                case 2:
                    // Sets one of eight angles rather than adding a turn, so it may choose the
                    // current angle and change nothing.
                    sr.transform.localEulerAngles = new Vector3(0, 0, rng.Next(0, 8) * 45);
                    return "sprite turned";
                case 3:
                    sr.transform.localScale = new Vector3(rng.Next(1, 4) * 0.5f, rng.Next(1, 4) * 0.5f, 1);
                    return "sprite scaled";
                case 4:
                    // Alpha runs from 0.25 to 1 and never reaches zero, so the tint alone cannot
                    // hide the sprite.
                    sr.color = new Color(rng.Next(2), rng.Next(2), 1, rng.Next(1, 5) * 0.25f);
                    return "sprite tinted";
                case 5:
                    sr.flipX = !sr.flipX;
                    return "sprite flipped";
                case 6:
                    sr.sprite = new Sprite(Arts[rng.Next(Arts.Length)], rng.Next(1, 3), rng.Next(1, 3));
                    return "sprite's picture";
                case 7:
                    sr.sortingOrder = rng.Next(4);
                    return "sprite's order";
                case 8:
                    sr.enabled = !sr.enabled;
                    return "sprite switched";
                case 9:
                    tm.text = Words[rng.Next(Words.Length)];
                    return "world text";
                case 10:
                    tm.color = new Color(1, rng.Next(2), 0, rng.Next(1, 5) * 0.25f);
                    return "world text tinted";
                case 11:
                    tm.characterSize = rng.Next(1, 5) * 0.25f;
                    return "world text sized";
                case 12:
                    tm.alignment = (TextAlign)rng.Next(3);
                    return "world text aligned";
                case 13:
                    // Gives 0, 0.2 or 0.4, so zero is tried as well as two real shares.
                    tm.maxWidthShare = rng.Next(3) * 0.2f;
                    return "world text width";
                case 14:
                    tm.transform.localEulerAngles = new Vector3(0, 0, rng.Next(-2, 3) * 10);
                    return "world text turned";
                case 15:
                    sparks.Emit(rng.Next(1, 4));
                    return "sparks";
                case 16:
                    // Sizes run from 4 to 7. Pixels reads the camera's scale at each call, so
                    // later moves still come to whole pixels.
                    camera.orthographicSize = 4f + rng.Next(4);
                    return "camera zoomed";
                case 17:
                    camera.transform.position = new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), -10);
                    return "camera moved";
                case 18:
                    camera.backgroundColor = new Color(0, rng.Next(2) * 0.5f, 1);
                    return "camera background";
                case 19:
                    // Zero is among the five values, so the whole panel can vanish; changes made
                    // inside it meanwhile need not alter the picture.
                    group.alpha = rng.Next(0, 5) * 0.25f;
                    return "group faded";
                case 20:
                    img.fillAmount = rng.Next(0, 5) * 0.25f;
                    return "image filled";
                case 21:
                    img.cornerRadius = rng.Next(3) * 8;
                    return "image rounded";
                case 22:
                    img.color = new Color(rng.Next(2), 1, rng.Next(2), rng.Next(1, 5) * 0.25f);
                    return "image tinted";
                case 23:
                    // Moves in whole canvas units without Pixels, as the image is not placed
                    // through the camera. Both offsets may be zero.
                    img.transform.localPosition += new Vector3(rng.Next(-20, 21), rng.Next(-20, 21), 0);
                    return "image moved";
                case 24:
                    label.text = Words[rng.Next(Words.Length)];
                    return "label text";
                case 25:
                    label.ellipsis = !label.ellipsis;
                    return "label ellipsis";
                case 26:
                    // Null takes the outline away, so labels change both between having one and
                    // having none.
                    label.outlineColor = rng.Next(2) == 0 ? null : new Color(0, 0, 0, 1);
                    return "label outline";
                case 27:
                    label.shadowColor = rng.Next(2) == 0 ? null : new Color(0, 0, 0, 0.5f);
                    return "label shadow";
                case 28:
                    button.interactable = !button.interactable;
                    return "button switched";
                default:
                    GameObject o = things[rng.Next(things.Count)];
                    // Reads the object's own flag, so repeated draws of the same object switch it
                    // off and on again.
                    o.SetActive(!o.activeSelfFlag);
                    return "object switched";
            }
        }
    }
}
