/*
 * Renders one scene with the sprite kinds, a texture widget and batched quads, and compares the
 * capture with a stored image. The widgets are placed first and given a frame; the batch is then
 * filled between the sorter's BeginUpdate and EndUpdate, and a second frame draws the result.
 * Positions, colours and sizes are all part of the expected picture, so changing one means the
 * stored image no longer matches.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.batch;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.sprite.SpriteFixture;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public class SpriteGoldenTests
{
    /// <summary>
    /// Red rises with x and green with y, while blue falls with x, so a flipped or turned texture
    /// shows up in the capture. The channels stay within a byte: at 15 red is 240 and blue is 255 -
    /// 120 = 135.
    /// </summary>
    private static Texture2D Gradient()
    {
        var t = new Texture2D(16, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 16), (byte)(255 - (x * 8)), 255));
        }
        return t;
    }

    [Fact]
    public void TheSpriteFamilyATextureAndKeyedQuadsDrawAsTheCommittedFrame()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();

        Add<Lumo2UISprite>(scene, atlas, "red", new Vector2(-200, 110), new Vector2(48, 48));
        Add<Lumo2UISlicedSprite>(scene, atlas, "frame", new Vector2(-115, 110), new Vector2(96, 64));
        // The position given to Add is overwritten: this sprite ends at y = 130, and with a top
        // left pivot that point is its corner and not its centre.
        Add<Lumo2UISlicedSprite>(scene, atlas, "frame", new Vector2(-50, 110), new Vector2(24, 24), Lumo2UIWidget.Pivot.TopLeft).cachedTransform.LocalPosition = new Vector3(-50, 130, 0);
        Add<Lumo2UITiledSprite>(scene, atlas, "tile", new Vector2(60, 110), new Vector2(80, 48));
        var pie = Add<Lumo2UIFilledSprite>(scene, atlas, "disc", new Vector2(140, 110), new Vector2(64, 64));
        pie.fillAmount = 0.65f;
        var bar = Add<Lumo2UIFilledSprite>(scene, atlas, "bar", new Vector2(200, 30), new Vector2(64, 48));
        bar.fillDirection = Lumo2UIFilledSprite.FillDirection.Horizontal;
        bar.invert = true;
        bar.fillAmount = 0.6f;

        var texGo = UiScene.Child("texture", scene.Panel.cachedTransform, new Vector3(-170, -60, 0));
        texGo.Transform.LocalScale = new Vector3(96, 64, 1);
        var tex = texGo.AddComponent<Lumo2UITexture>();
        tex.mainTexture = Gradient();
        // Alpha below 1 makes the widget's blending part of the compared picture.
        tex.color = new Color(1f, 1f, 1f, 0.85f);

        var sorterGo = UiScene.Child("sorter", scene.Panel.cachedTransform);
        var sorter = sorterGo.AddComponent<Lumo2UIBatchSpriteSorter>();
        sorter.Atlas = atlas;
        sorter.RectangleMaxNum = 16;
        sorter.ClippingSize = new Vector2(480, 320);
        // The order of the names sets the sprite numbers used below: 0 arrow, 1 blue, 2 yellow, 3
        // green.
        var notes = BatchFixture.Make<Lumo2UIBatchSprite>(atlas, 8, "arrow", "blue", "yellow", "green");
        scene.Frame();

        sorter.BeginUpdate();
        notes.BeginUpdate();
        // The key picks the quad and its place in the drawing order, while sprite is an index into
        // the names given to Make. One size serves for both width and height.
        void Place(int key, int sprite, float x, float y, float size, Quaternion turn, Color32 colour)
        {
            var q = BatchFixture.Quad(notes, key);
            q.UpdatePositionAndRotation(x, y, size, size, Lumo2UIWidget.Pivot.Center, turn);
            q.UpdateUV(notes, sprite);
            q.UpdateColor(colour);
        }
        var white = new Color32(255, 255, 255, 255);
        // Drawn in key order whatever the order asked: the green cell lies under the yellow, the yellow under the arrow.
        Place(30, 0, -20, -60, 56, Quaternion.Identity, white);
        Place(10, 3, -40, -40, 48, Quaternion.Identity, white);
        Place(20, 2, -5, -75, 48, Quaternion.Identity, new Color32(255, 255, 255, 200));
        // A half turn about Y shows the arrow mirrored from behind, so it would be missing if back
        // faces were culled. The next quad turns by 45 degrees in the plane and is tinted.
        Place(40, 0, 70, -60, 56, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), white);
        Place(50, 0, 150, -60, 56, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), new Color32(120, 255, 160, 255));
        var trimmed = BatchFixture.Quad(notes, 60);
        trimmed.UpdatePosition(210, -60, 32, 32, Lumo2UIWidget.Pivot.Center);
        // Written without Place to cover the position call that takes no rotation and the UV call
        // with four extra values.
        trimmed.UpdateUV(notes, 1, 1, -1, 1, -1);
        // The notes need the order value the sorter hands out, so they must end while the sorter's
        // own update is still open.
        notes.EndUpdate(sorter.UpdateRenderingOrder());
        sorter.EndUpdate();
        scene.Frame();

        GoldenImage.AssertMatches("uikit_sprites", scene.Host.CaptureFrame(480, 320));
    }
}
