using System.Numerics;
using Veltrane.Content.Ui;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.World;

public sealed partial class CityBuilder
{
    /// <summary>Story text canvas size in its units (1280 × 720 reference, matched to the screen's height).</summary>
    public static readonly Vector2 StoryPanelSize = new(860, 150);

    /// <summary>
    /// The scripted missions' text layer on the camera: <see cref="Write"/> with its gauge frames, the typing
    /// sound and the story text's own canvas "InstructionCanvas" (hidden until a story text runs).
    /// </summary>
    private static Write AddMissionText(GameObject camera)
    {
        var canvasObject = new GameObject("InstructionCanvas");
        ScaledCanvas(canvasObject, 25);

        var panel = new GameObject("StoryPanel");
        panel.Transform.SetParent(canvasObject.Transform, false);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        panelRect.Pivot = new Vector2(0.5f, 1f);
        panelRect.AnchoredPosition = new Vector2(0, -110);
        panelRect.SizeDelta = StoryPanelSize;
        var back = panel.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;

        var textObject = new GameObject("InstructionText");
        textObject.Transform.SetParent(panel.Transform, false);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.Stretch();
        textRect.OffsetMin = new Vector2(26, 18);
        textRect.OffsetMax = new Vector2(-26, -18);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 28;
        text.Alignment = TextAnchor.UpperLeft;
        text.WordWrap = true;
        text.Color = Color.White;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        text.RaycastTarget = false;
        var shown = canvasObject.AddComponent<ShowWhenText>();
        shown.panel = panel;
        shown.text = text;
        // Inactive before the layer wakes, as it is between story texts.
        canvasObject.SetActive(false);

        var soundObject = new GameObject("TypeWriter");
        soundObject.Transform.SetParent(camera.Transform, false);
        var sound = soundObject.AddComponent<AudioSource>();
        sound.Clip = TypeWriterClip();
        sound.Volume = 0.5f;

        var write = camera.AddComponent<Write>();
        write.JaugeDamage = UiPictures.Get("JaugeDamage");
        write.JaugeArrest = UiPictures.Get("JaugeArrest");
        write.JaugeFill = UiPictures.Get("JaugeFill");
        write.JaugeRightCurrent = write.JaugeDamage;
        write.audioTypeWriter = sound;
        write.InstructionCanvas = canvasObject;
        write.InstructionText = text;
        // Bright enough to read on the dark label plates ("Touched Cone : YES", "You have hurt a sheep !").
        write.colorRouge = new Color(1f, 0.38f, 0.32f, 1f);
        write.colorVert = new Color(0.35f, 1f, 0.35f, 1f);
        return write;
    }

    private static readonly Lazy<AudioClip> typeWriter = new(() =>
    {
        // Six key strikes at the typing rate: a short noise tick over a dull knock, each a little different.
        const float strike = LetterSeconds;
        var s = Synth.Silence(6 * strike);
        for (int i = 0; i < 6; i++)
        {
            var tick = Synth.Decay(Synth.HighPass(Synth.Noise(NoiseColor.White, 0.03f, 17 + i, 0.6f), 1800f), 0.004f);
            var knock = Synth.Decay(Synth.Tone(Waveform.Sine, 180f + 25f * (i % 3), 0.03f, 0.5f), 0.008f);
            Synth.MixInto(s, Synth.Mix(tick, knock), Synth.Frames(i * strike + 0.003f * (i % 2)));
        }
        return AudioClip.Create("typewriter", Synth.Normalize(s, 0.55f), 1, Synth.SampleRate);
    });

    private const float LetterSeconds = Write.LetterTime;

    private static AudioClip TypeWriterClip() => typeWriter.Value;
}
