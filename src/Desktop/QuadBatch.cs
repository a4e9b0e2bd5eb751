using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>
/// Textured quads written straight into one vertex array and drawn a run at a time, instead of
/// going through Raylib's immediate-mode calls one quad (and a dozen native calls) at a time.
/// A run ends where the texture changes or where the caller changes Raylib's state (scissor,
/// camera) and calls <see cref="Flush"/> first. Each quad is placed exactly as
/// <c>DrawTexturePro</c> places it (same corners, same sums, same vertex order and the same two
/// triangles), so the picture does not change; fills are <c>DrawRectangleRec</c>'s quad.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Raylib draws elements with 16-bit indices, so one draw reaches 65,536 vertices.</summary>
    public const int MaxQuads = 65536 / 4;

    // Buffers used in turn, so a driver never has to wait for the GPU to finish with the one it is asked to refill.
    private const int Slots = 3;
    private const int FirstCapacity = 1024;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X;
        public float Y;
        public float U;
        public float V;
        public Color Color;
    }

    private readonly uint shader;
    private readonly int mvpLocation;
    private readonly int diffuseLocation;
    private readonly int samplerLocation;
    private readonly uint positionAttribute;
    private readonly uint texcoordAttribute;
    private readonly uint colorAttribute;
    private readonly uint[] arrays = new uint[Slots];
    private readonly uint[] buffers = new uint[Slots];
    private readonly int[] bufferQuads = new int[Slots];
    private uint elements;
    private int nextSlot;

    private Vertex* vertices;
    private int capacity;
    private int count;

    private uint texture;
    private float textureWidth;
    private float textureHeight;

    // For a power-of-two size, multiplying by the inverse gives exactly the quotient, and is cheaper.
    private bool exactInverse;
    private float inverseWidth;
    private float inverseHeight;

    // The fill texture's coordinates, as DrawRectangleRec works them out.
    private float fillU0;
    private float fillV0;
    private float fillU1;
    private float fillV1;

    private QuadBatch(uint shader, int* locs)
    {
        this.shader = shader;
        positionAttribute = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        texcoordAttribute = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        colorAttribute = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        mvpLocation = locs[(int)ShaderLocationIndex.MatrixMvp];
        diffuseLocation = locs[(int)ShaderLocationIndex.ColorDiffuse];
        samplerLocation = locs[(int)ShaderLocationIndex.MapDiffuse];
        capacity = FirstCapacity;
        vertices = (Vertex*)NativeMemory.Alloc((nuint)(capacity * 4), (nuint)sizeof(Vertex));
    }

    /// <summary>Draw calls made since <see cref="BeginFrame"/>.</summary>
    public int Draws { get; private set; }

    /// <summary>The batch, or null with the reason when the GL objects it needs cannot be made.</summary>
    public static QuadBatch? TryCreate(out string? problem)
    {
        problem = null;
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        if (shader == 0 || locs == null)
        {
            problem = "there is no default shader";
            return null;
        }
        if (locs[(int)ShaderLocationIndex.VertexPosition] < 0 || locs[(int)ShaderLocationIndex.VertexTexcoord01] < 0
            || locs[(int)ShaderLocationIndex.VertexColor] < 0 || locs[(int)ShaderLocationIndex.MatrixMvp] < 0)
        {
            problem = "the default shader lacks an input the batch feeds";
            return null;
        }
        var batch = new QuadBatch(shader, locs);
        if (!batch.MakeSlots())
        {
            batch.Dispose();
            problem = "vertex arrays are not supported";
            return null;
        }
        return batch;
    }

    private bool MakeSlots()
    {
        // Every quad is the same two triangles of its four corners; one index list serves all of them.
        var indices = (ushort*)NativeMemory.Alloc(MaxQuads * 6, sizeof(ushort));
        for (int q = 0; q < MaxQuads; q++)
        {
            ushort v = (ushort)(q * 4);
            ushort* i = indices + (q * 6);
            i[0] = v;
            i[1] = (ushort)(v + 1);
            i[2] = (ushort)(v + 2);
            i[3] = v;
            i[4] = (ushort)(v + 2);
            i[5] = (ushort)(v + 3);
        }
        try
        {
            for (int s = 0; s < Slots; s++)
            {
                arrays[s] = Rlgl.LoadVertexArray();
                if (arrays[s] == 0 || !Rlgl.EnableVertexArray(arrays[s]))
                {
                    return false;
                }
                // The index buffer is part of a vertex array's state: made under the first, bound to the others.
                if (s == 0)
                {
                    elements = Rlgl.LoadVertexBufferElement(indices, MaxQuads * 6 * sizeof(ushort), false);
                }
                else
                {
                    Rlgl.EnableVertexBufferElement(elements);
                }
                Rlgl.DisableVertexArray();
            }
            return elements != 0;
        }
        finally
        {
            NativeMemory.Free(indices);
        }
    }

    /// <summary>Where plain fills sample the fill texture (a white block).</summary>
    public void FillSource(Texture2D page, Rectangle source)
    {
        fillU0 = source.X / page.Width;
        fillV0 = source.Y / page.Height;
        fillU1 = (source.X + source.Width) / page.Width;
        fillV1 = (source.Y + source.Height) / page.Height;
    }

    /// <summary>Starts the frame's figures.</summary>
    public void BeginFrame() => Draws = 0;

    /// <summary>The texture the next quads sample; a change draws what came before.</summary>
    public void Use(in Texture2D t)
    {
        if (t.Id == texture)
        {
            return;
        }
        Flush();
        texture = t.Id;
        textureWidth = t.Width;
        textureHeight = t.Height;
        exactInverse = BitOperations.IsPow2(t.Width) && BitOperations.IsPow2(t.Height);
        inverseWidth = 1f / t.Width;
        inverseHeight = 1f / t.Height;
    }

    private float U(float x) => exactInverse ? x * inverseWidth : x / textureWidth;

    private float V(float y) => exactInverse ? y * inverseHeight : y / textureHeight;

    private Vertex* Next()
    {
        if (count == capacity)
        {
            if (capacity < MaxQuads)
            {
                capacity = Math.Min(capacity * 2, MaxQuads);
                vertices = (Vertex*)NativeMemory.Realloc(vertices, (nuint)(capacity * 4 * sizeof(Vertex)));
            }
            else
            {
                Flush();
            }
        }
        return vertices + (count++ * 4);
    }

    /// <summary>The source's corners in texture coordinates, flipped as <c>DrawTexturePro</c> flips a negative width or height.</summary>
    private void Coords(in Rectangle source, out float u0, out float v0, out float u1, out float v1)
    {
        float sx = source.X, sy = source.Y, sw = source.Width, sh = source.Height;
        bool flipX = sw < 0;
        if (flipX)
        {
            sw = -sw;
        }
        // A negative height flips vertically: the top edge then samples the source's bottom.
        if (sh < 0)
        {
            sy -= sh;
        }
        u0 = U(sx);
        u1 = U(sx + sw);
        v0 = V(sy);
        v1 = V(sy + sh);
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }
    }

    /// <summary><c>DrawTexturePro(texture, source, dest, (0, 0), 0, tint)</c> with the texture last given to <see cref="Use"/>.</summary>
    public void Quad(in Rectangle source, in Rectangle dest, Color tint)
    {
        float x = dest.X, y = dest.Y;
        float right = x + MathF.Abs(dest.Width), bottom = y + MathF.Abs(dest.Height);
        Coords(in source, out float u0, out float v0, out float u1, out float v1);
        var v = Next();
        Corners(v, x, y, x, bottom, right, bottom, right, y, u0, v0, u1, v1, tint);
    }

    /// <summary><c>DrawTexturePro</c> with a turn (degrees, clockwise on screen) about <paramref name="origin"/>.</summary>
    public void Rotated(in Rectangle source, in Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (rotation == 0)
        {
            var shifted = new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height);
            Quad(source, shifted, tint);
            return;
        }
        float dw = MathF.Abs(dest.Width), dh = MathF.Abs(dest.Height);
        float angle = rotation * (MathF.PI / 180f);
        float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
        float x = dest.X, y = dest.Y, dx = -origin.X, dy = -origin.Y;
        float tlx = x + (dx * cos) - (dy * sin), tly = y + (dx * sin) + (dy * cos);
        float trx = x + ((dx + dw) * cos) - (dy * sin), tr_y = y + ((dx + dw) * sin) + (dy * cos);
        float blx = x + (dx * cos) - ((dy + dh) * sin), bly = y + (dx * sin) + ((dy + dh) * cos);
        float brx = x + ((dx + dw) * cos) - ((dy + dh) * sin), bry = y + ((dx + dw) * sin) + ((dy + dh) * cos);
        Coords(in source, out float u0, out float v0, out float u1, out float v1);
        var v = Next();
        Corners(v, tlx, tly, blx, bly, brx, bry, trx, tr_y, u0, v0, u1, v1, tint);
    }

    /// <summary><c>DrawRectangleRec(rect, color)</c>: the fill texture's block over the rectangle (the caller has made it current).</summary>
    public void Fill(in Rectangle rect, Color color)
    {
        float x = rect.X, y = rect.Y, right = x + rect.Width, bottom = y + rect.Height;
        var v = Next();
        Corners(v, x, y, x, bottom, right, bottom, right, y, fillU0, fillV0, fillU1, fillV1, color);
    }

    // Top-left, bottom-left, bottom-right, top-right, as Raylib's quads go.
    private static void Corners(Vertex* v, float tlx, float tly, float blx, float bly, float brx, float bry, float trx, float tr_y,
        float u0, float v0, float u1, float v1, Color c)
    {
        v[0] = new Vertex { X = tlx, Y = tly, U = u0, V = v0, Color = c };
        v[1] = new Vertex { X = blx, Y = bly, U = u0, V = v1, Color = c };
        v[2] = new Vertex { X = brx, Y = bry, U = u1, V = v1, Color = c };
        v[3] = new Vertex { X = trx, Y = tr_y, U = u1, V = v0, Color = c };
    }

    /// <summary>Draws the quads written so far. Call before anything changes Raylib's state or draws through Raylib.</summary>
    public void Flush()
    {
        if (count == 0)
        {
            return;
        }
        // Whatever Raylib still holds in its own batch was drawn before these.
        Rlgl.DrawRenderBatchActive();
        int slot = nextSlot;
        nextSlot = (nextSlot + 1) % Slots;
        Rlgl.EnableVertexArray(arrays[slot]);
        if (bufferQuads[slot] < count)
        {
            Grow(slot);
        }
        Rlgl.UpdateVertexBuffer(buffers[slot], vertices, count * 4 * sizeof(Vertex), 0);
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (diffuseLocation >= 0)
        {
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(diffuseLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (samplerLocation >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(samplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(0, count * 6, null);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Draws++;
        count = 0;
    }

    /// <summary>A larger vertex buffer for the slot (whose vertex array is bound): grown, not shrunk, so steady frames make none.</summary>
    private void Grow(int slot)
    {
        if (buffers[slot] != 0)
        {
            Rlgl.UnloadVertexBuffer(buffers[slot]);
        }
        int quads = Math.Max(FirstCapacity, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)count), MaxQuads));
        buffers[slot] = Rlgl.LoadVertexBuffer(null, quads * 4 * sizeof(Vertex), true);
        bufferQuads[slot] = quads;
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(positionAttribute, 2, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(positionAttribute);
        Rlgl.SetVertexAttribute(texcoordAttribute, 2, Rlgl.FLOAT, false, stride, 8);
        Rlgl.EnableVertexAttribute(texcoordAttribute);
        Rlgl.SetVertexAttribute(colorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, stride, 16);
        Rlgl.EnableVertexAttribute(colorAttribute);
    }

    /// <summary>Forgets the current texture, so the next frame's first <see cref="Use"/> is a change.</summary>
    public void EndFrame()
    {
        Flush();
        texture = 0;
    }

    public void Dispose()
    {
        for (int s = 0; s < Slots; s++)
        {
            if (buffers[s] != 0)
            {
                Rlgl.UnloadVertexBuffer(buffers[s]);
                buffers[s] = 0;
            }
            if (arrays[s] != 0)
            {
                Rlgl.UnloadVertexArray(arrays[s]);
                arrays[s] = 0;
            }
        }
        if (elements != 0)
        {
            Rlgl.UnloadVertexBuffer(elements);
            elements = 0;
        }
        if (vertices != null)
        {
            NativeMemory.Free(vertices);
            vertices = null;
        }
    }
}
