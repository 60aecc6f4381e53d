// Checks that a PNG written by the game window holds a real picture: the size asked for, and not one flat
// colour. Usage: dotnet run --file .ci/png-check.cs -- FILE.png [WIDTH HEIGHT]. Exit 0 when it does, 1 when not.
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: png-check FILE.png [WIDTH HEIGHT]");
    return 2;
}
string path = args[0];
if (!File.Exists(path)) return Fail($"{path} does not exist");
byte[] file = File.ReadAllBytes(path);
ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
// 33 bytes are the 8-byte signature plus one whole IHDR chunk: 4 length, 4 kind, 13 data, 4 CRC.
if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(signature)) return Fail($"{path} is not a PNG file");

int width = 0, height = 0, depth = 0, type = 0;
// The compressed stream may be split between IDAT chunks at any byte, so their data is joined here
// before it is inflated.
using var idat = new MemoryStream();
for (int at = 8; at + 8 <= file.Length;)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
    string kind = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
    var data = file.AsSpan(at + 8, length);
    if (kind == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        depth = data[8];
        type = data[9];
        if (data[12] != 0) return Fail("interlaced PNGs are not read here");
    }
    else if (kind == "IDAT") idat.Write(data);
    else if (kind == "IEND") break;
    // The 12 covers length, kind and CRC, 4 bytes each: a 13-byte IHDR at 8 puts the next chunk at
    // 33.
    at += 12 + length;
}
// A palette picture (type 3) gets 0 channels and is refused below.
int channels = type switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => 0 };
if (depth != 8 || channels == 0) return Fail($"unexpected PNG format (bit depth {depth}, colour type {type})");
if (args.Length == 3 && (width != int.Parse(args[1]) || height != int.Parse(args[2])))
    return Fail($"{path} is {width}×{height}, not {args[1]}×{args[2]}");

idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
int stride = width * channels;
// Each row carries one filter byte ahead of its samples, so a row of 2 RGB pixels takes 7 bytes.
var raw = new byte[(stride + 1) * height];
int read = 0;
// A single Read may return less than asked for; only 0 means the stream has ended.
for (int n; read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0;) read += n;
if (read < raw.Length) return Fail($"{path} has only {read} of {raw.Length} bytes of pixel data");

// Undo the per-row filters.
var pixels = new byte[stride * height];
// Rows go top down and bytes left to right, because the filters add neighbours that are already
// restored.
for (int y = 0; y < height; y++)
{
    byte filter = raw[y * (stride + 1)];
    for (int x = 0; x < stride; x++)
    {
        int v = raw[y * (stride + 1) + 1 + x];
        // Left, above and above-left bytes of the same channel; those outside the picture count as
        // 0.
        int a = x >= channels ? pixels[y * stride + x - channels] : 0;
        int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
        int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
        v += filter switch
        {
            0 => 0,
            1 => a,
            2 => b,
            3 => (a + b) / 2,
            4 => Paeth(a, b, c),
            _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
        };
        // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
        pixels[y * stride + x] = (byte)v;
    }
}

// Count colours (to 4 bits a channel) and how much of the picture the commonest one covers.
var counts = new Dictionary<int, int>();
for (int i = 0; i < width * height; i++)
{
    int key = 0;
    // An RGBA picture's alpha is left out of the key; 255, 128, 0 becomes 0xF80.
    for (int k = 0; k < Math.Min(3, channels); k++) key = (key << 4) | (pixels[i * channels + k] >> 4);
    counts[key] = counts.GetValueOrDefault(key) + 1;
}
int top = counts.Values.Max();
double share = top / (double)(width * height);
Console.WriteLine($"png-check: {path}: {width}×{height}, {counts.Count} colours, the commonest covers {share:P1}");
if (counts.Count < 8 || share > 0.95) return Fail($"{path} is blank or nearly one colour");
return 0;

// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the estimate
// is 18, so b wins.
static int Paeth(int a, int b, int c)
{
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}

static int Fail(string why)
{
    Console.Error.WriteLine($"png-check: {why}");
    return 1;
}
