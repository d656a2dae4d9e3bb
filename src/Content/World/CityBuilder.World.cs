/*
 * Adds what the city does once its objects stand: AddWorldBehaviours puts the quality and
 * frame-rate components on one object and gives the border's trigger boxes their push values,
 * while the other methods make templates for collected bonuses. AddLimits must have run first,
 * since the border is looked up by name under the root; without it the border step ends quietly.
 * BonusMessageTemplate and BonusBurstTemplate are called by AddBonuses, which hands both to
 * StarsMain.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.World;

// The city's world behaviours: quality level, culling pulse and frame-rate watch on "Fps", the border's
// push-back and markers, and the bonus message.
public sealed partial class CityBuilder
{
    /// <summary>Made once "CityCenter", the terrains and the camera exist: the quality manager finds them when created.</summary>
    private void AddWorldBehaviours()
    {
        Shader.Register(ManageQuality.CubemapShaderName, ShadingMode.Lit, BlendMode.AlphaBlend);
        var fps = new GameObject(ObjectNames.Fps);
        fps.AddComponent<ManageQuality>();
        fps.AddComponent<Fps>();
        fps.AddComponent<ManageObject>();

        var border = root.Transform.Find("Border");
        if (border == null) return;
        int k = 0;
        foreach (var child in border.Children)
        {
            // Volumes are paired by order: AddLimits makes one such child for each push volume in
            // plan order, so the k-th match takes the k-th volume. Walls and markers under the
            // same parent are passed over without advancing k.
            if (child.GameObject.Name != "RepousseLimite" || k >= plan.Limits.PushVolumes.Count) continue;
            var v = plan.Limits.PushVolumes[k++];
            var push = child.GameObject.AddComponent<RepousseLimite>();
            push.X = v.X;
            push.Z = v.Z;
            push.force = v.Force;
        }
        var markers = border.Find("LimitMarkers");
        if (markers != null) border.GameObject.AddComponent<ManageLimit>().thisGameobject = markers.GameObject;
    }

    /// <summary>The bonus message, kept inactive and copied at each find.</summary>
    private static GameObject BonusMessageTemplate(Transform parent)
    {
        var go = new GameObject("FindBonus");
        go.Transform.SetParent(parent, false);
        // Switched off before its canvas and FindBonus are added, so the template is not active at
        // any point while it holds them.
        go.SetActive(false);
        ScaledCanvas(go, 40);
        var bonus = go.AddComponent<FindBonus>();
        bonus.txtText = MessageLine(go, "Text", new Vector2(0, 150), 46, new Color(1f, 0.82f, 0.2f));
        bonus.txtText2 = MessageLine(go, "Text2", new Vector2(0, 95), 30, Color.White);
        return go;
    }

    private static Text MessageLine(GameObject parent, string name, Vector2 position, int size, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors sit at the parent's centre, so the position is an offset from there: the
        // two lines, at 150 and 95, stand 55 units apart.
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(1000, 60);
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.WordWrap = false;
        text.RaycastTarget = false;
        text.FontStyle = FontStyle.Bold;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        return text;
    }

    /// <summary>A short gold burst, kept inactive and copied at each find.</summary>
    private static GameObject BonusBurstTemplate(Transform parent) => BurstEffects.Burst(parent, "BonusBurst",
        new(new Color(1f, 0.84f, 0.2f), Radius: 0.8f, Rate: 120f, Lifetime: 0.7f, Speed: 6f, Size: 0.35f, MaxParticles: 200, Life: 0.6f));
}
