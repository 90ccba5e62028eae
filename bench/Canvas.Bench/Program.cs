/*
 * Fills a canvas with a grid of 50 columns by 40 rows of images, builds the same grid as plain
 * vertex and index arrays, and hands three actions to `InterleavedRuns.Measure`. The floor action
 * drives the device itself between `BeginDrawing` and `EndDrawing`, while the two canvas actions
 * go through `runtime.Step()`. The runtime is given the window's renderer, so both paths end at
 * the same device. The actions capture the arrays, the images and the frame counter, all of which
 * must be ready before measuring starts.
 */
using Bench;
using Engine;
using Engine.Raylib;
using Engine.UI;

// canvas-bench [ROUNDS]   (needs a display; run under xvfb-run without one)
// A frame of a canvas of 2,000 images drawn through the raylib device, against submitting the
// same 2,000 quads, prepared once, to the same device in one draw call: the floor of a frame that
// draws this canvas. Frames are not paced (no target frame rate), so the work is what is timed.
const int ImageCount = 2_000;
const int FramesPerRun = 50;
int rounds = args.Length > 0 ? int.Parse(args[0]) : 10;

string directory = Directory.CreateTempSubdirectory("nv-canvas-bench-").FullName;
using var window = new RaylibWindow("canvas bench", (750, 1334));
Raylib_cs.Raylib.SetTargetFPS(0);
using var runtime = new Runtime(new RuntimeOptions
{
    DataPath = directory,
    PersistentDataPath = Path.Combine(directory, "save"),
    Settings = new PlayerSettings(),
    Renderer = window.Renderer,
    ScreenWidth = window.Width,
    ScreenHeight = window.Height,
    Console = TextWriter.Null,
});
var canvas = GameObject.CreateWithRect("Canvas");
canvas.AddComponent<Canvas>();
canvas.AddComponent<CanvasScaler>();
var images = new Image[ImageCount];
for (int i = 0; i < ImageCount; i++)
{
    var go = GameObject.CreateWithRect($"Image {i}", canvas.transform);
    var rect = (RectTransform)go.transform;
    rect.anchoredPosition = new Vector2(i % 50 * 15 - 375, i / 50 * 30 - 600);
    rect.sizeDelta = new Vector2(12, 24);
    images[i] = go.AddComponent<Image>();
}
// Runs the first frame of the new canvas here, so that its one-time work stays out of the timed
// runs.
runtime.Step();

var (vertices, indices) = Quads(window.Width, window.Height);
// Maps one unit to one pixel with the origin at the bottom left, the space in which `Quads` places
// its vertices.
var projection = System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, window.Width, 0, window.Height, -10000, 10000);
var device = window.Renderer.Device;
// Lives outside the action so that the colour keeps alternating from one run to the next.
int frame = 0;

var results = InterleavedRuns.Measure(rounds,
    ("the same quads, prepared once, submitted to the device", () =>
    {
        for (int f = 0; f < FramesPerRun; f++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            device.BeginTarget(null, Color.black);
            device.Draw(new DrawCall { Vertices = vertices, Indices = indices, ViewProjection = projection, Texture = Texture2D.whiteTexture });
            device.EndTarget();
            Raylib_cs.Raylib.EndDrawing();
        }
    }),
    ("a frame of the canvas, nothing changed", () =>
    {
        for (int f = 0; f < FramesPerRun; f++) runtime.Step();
    }),
    ("a frame of the canvas, half the images recoloured", () =>
    {
        for (int f = 0; f < FramesPerRun; f++)
        {
            // Odd frames are green and even ones red, so each frame gives the 1,000 even-numbered
            // images a colour other than the one they had. With a constant colour the frame would
            // repeat the unchanged case.
            var color = (++frame & 1) == 0 ? Color.red : Color.green;
            for (int i = 0; i < ImageCount; i += 2) images[i].color = color;
            runtime.Step();
        }
    }));
InterleavedRuns.Print($"{ImageCount} images, {FramesPerRun} frames per run, {rounds} interleaved rounds, medians (figures per run)", results);
Directory.Delete(directory, recursive: true);

// Repeats the placement of the canvas images around the window's centre, so a change to the grid
// above must be made here too. At 750 by 1334, image 0 is centred on (0, 67) and image 1,999 on
// (735, 1237).
static (UIVertex[] Vertices, int[] Indices) Quads(int width, int height)
{
    var vertices = new UIVertex[ImageCount * 4];
    var indices = new int[ImageCount * 6];
    for (int i = 0; i < ImageCount; i++)
    {
        float x = width / 2f + i % 50 * 15 - 375, y = height / 2f + i / 50 * 30 - 600;
        vertices[i * 4] = new UIVertex(new Vector3(x - 6, y - 12, 0), Color32.white, new Vector2(0, 0));
        vertices[i * 4 + 1] = new UIVertex(new Vector3(x - 6, y + 12, 0), Color32.white, new Vector2(0, 1));
        vertices[i * 4 + 2] = new UIVertex(new Vector3(x + 6, y + 12, 0), Color32.white, new Vector2(1, 1));
        vertices[i * 4 + 3] = new UIVertex(new Vector3(x + 6, y - 12, 0), Color32.white, new Vector2(1, 0));
        // Two triangles share the diagonal from corner 0 to corner 2. Image 1 starts at vertex 4,
        // so its indices are 4, 5, 6, 6, 7, 4.
        int[] quad = [0, 1, 2, 2, 3, 0];
        for (int k = 0; k < 6; k++) indices[i * 6 + k] = i * 4 + quad[k];
    }
    return (vertices, indices);
}
