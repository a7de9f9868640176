/*
 * Turns UI vertex lists into rlgl batches, flipping them from the UI's upward y axis to the
 * window's downward one. Begin must come first because it stores the screen height that the flip
 * and the clip rectangles use. DrawTriangles then runs per mesh, and the active clip carries over
 * between calls so that equal clips cost nothing. End removes the last clip and flushes what is
 * still queued.
 */
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Backends;

/// <summary>
/// Draws the UI into the Raylib window through rlgl's batch: quads (the 6-vertex pattern of UI meshes) as 4-vertex
/// quads, anything else as triangles, with the texture bound and vertex colours for tint and alpha; clip rectangles
/// become scissor rectangles. Main thread only, inside the window's drawing.
/// </summary>
public sealed class RaylibUIRenderBackend : IUIRenderBackend
{
    private UIClipRect currentClip;
    private int screenHeight;

    /// <inheritdoc/>
    public void Begin(int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        currentClip = UIClipRect.None;
        // The y flip in Emit reverses the winding of the vertices, and culling could then drop
        // them as back faces.
        Rlgl.DisableBackfaceCulling();
    }

    /// <inheritdoc/>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UIDrawVertex> vertices, UIClipRect clip)
    {
        // With at least three vertices the loop below runs once or more, so a batch has been begun
        // when the final Rlgl.End is reached.
        if (vertices.Length < 3 || clip.IsEmpty)
        {
            return;
        }

        SetClip(clip);
        // The default texture is a white pixel, so untextured vertices show their plain colours.
        var textureId = Rlgl.GetTextureIdDefault();
        if (texture is not null && texture.EnsureUploaded() is RaylibTextureHandle handle)
        {
            textureId = handle.Texture.Id;
        }

        Rlgl.SetTexture(textureId);
        var i = 0;
        var quadRun = false;
        // Consecutive pieces of one kind share a Begin and End pair, and a change of kind closes
        // the run. One or two leftover vertices are not drawn.
        while (i + 3 <= vertices.Length)
        {
            var isQuad = i + 6 <= vertices.Length && IsQuad(vertices.Slice(i, 6));
            if (isQuad)
            {
                if (!quadRun)
                {
                    if (i > 0)
                    {
                        Rlgl.End();
                    }

                    // Reserves room for the longest possible run before it begins: 12 vertices
                    // left make at most 2 quads, so 8 vertices.
                    Rlgl.CheckRenderBatchLimit(4 * ((vertices.Length - i) / 6));
                    Rlgl.Begin(DrawMode.Quads);
                    quadRun = true;
                }

                // The six vertices are triangles 0, 1, 2 and 2, 4, 0, so 0, 4, 2, 1 walks round
                // the outline; 3 and 5 repeat corners.
                Emit(vertices[i]);
                Emit(vertices[i + 4]);
                Emit(vertices[i + 2]);
                Emit(vertices[i + 1]);
                i += 6;
            }
            else
            {
                // At i == 0 no run is open yet although quadRun is false, so the first triangle
                // must begin one.
                if (quadRun || i == 0)
                {
                    if (i > 0)
                    {
                        Rlgl.End();
                    }

                    Rlgl.CheckRenderBatchLimit(vertices.Length - i);
                    Rlgl.Begin(DrawMode.Triangles);
                    quadRun = false;
                }

                Emit(vertices[i]);
                Emit(vertices[i + 1]);
                Emit(vertices[i + 2]);
                i += 3;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    public void End()
    {
        if (currentClip.Enabled)
        {
            Raylib_cs.Raylib.EndScissorMode();
            currentClip = UIClipRect.None;
        }

        Rlgl.DrawRenderBatchActive();
    }

    private static bool IsQuad(ReadOnlySpan<UIDrawVertex> v) =>
        v[3].Position == v[2].Position && v[5].Position == v[0].Position && v[3].UV == v[2].UV && v[5].UV == v[0].UV;

    private void Emit(in UIDrawVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        // On a screen 720 high, y 700 becomes 20.
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    private void SetClip(UIClipRect clip)
    {
        // Scissor changes flush the batch, so an unchanged clip is left in place.
        if (clip == currentClip)
        {
            return;
        }

        if (currentClip.Enabled)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        currentClip = clip;
        if (clip.Enabled)
        {
            // Rounds outwards to keep partly covered pixels: x from 10.4 to 20.2 gives x 10 and
            // width 11.
            var x = (int)MathF.Floor(clip.XMin);
            var top = (int)MathF.Floor(screenHeight - clip.YMax);
            var w = (int)MathF.Ceiling(clip.XMax) - x;
            var h = (int)MathF.Ceiling(screenHeight - clip.YMin) - top;
            Raylib_cs.Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
        }
    }
}
