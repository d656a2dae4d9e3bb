using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Missions.Track;

/// <summary>
/// A road sign of 3 rows of 8 LED panels: one mesh whose 24 quads are found by the marker texture
/// coordinates they carry, then each pointed at a glyph of a 16 × 4 atlas. Text is upper-cased, split into
/// lines of at most 8 characters ("|" or a line break starts a new line) and centred; the first three lines show.
/// </summary>
public class LedRoadSign : Behaviour
{
    /// <summary>The atlas glyphs in atlas order; a character's position is its glyph index.</summary>
    public const string DISPLAYABLE_CHARACTERS = " ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!$^()-+=<>?,./:'*_\"#;[]{}%&";

    private const int _TEXTURE_COLUMNS = 16;
    private const int _TEXTURE_ROWS = 4;
    private const float _TEXTURE_PANEL_HEIGHT = 0.087890625f;
    private const float _TEXTURE_PANEL_WIDTH = 0.0625f;
    private const float _TEXTURE_PANEL_MARGIN = 0.001f;

    public const int Rows = 3, Columns = 8, Panels = Rows * Columns;

    public string MessageText = "WARNING ZOMBIES AHEAD!";
    public float ScreenDisplayTime = 5f;
    public float DelayBetweenScreens = 0.5f;

    [NonSerialized] private string[] _lines = [];
    [NonSerialized] private int _screen;
    [NonSerialized] private bool _lastLineClosed = true;
    [NonSerialized] private int[,] _panelUVs = new int[Panels, 4];
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private bool _initialized;
    [NonSerialized] private Vector2Int[]? _roundedUVs;
    [NonSerialized] private Vector2[] uvs = [];

    private readonly record struct Vector2Int(int X, int Y);

    /// <summary>The parsed lines of the current text, centred.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public bool IsInitialized => _initialized;

    /// <summary>Vertex index of corner <paramref name="corner"/> (0 top left .. 3 bottom right) of panel
    /// <paramref name="panel"/>; −1 when the mesh lacks it.</summary>
    public int PanelCorner(int panel, int corner) => _panelUVs[panel, corner];

    protected override void Awake()
    {
        _panelUVs = new int[Panels, 4];
        var filter = GetComponent<MeshFilter>();
        _mesh = filter?.Mesh;
        uvs = _mesh?.Uv ?? [];
        _roundedUVs = new Vector2Int[uvs.Length];
        for (int i = 0; i < uvs.Length; i++) _roundedUVs[i] = Rounded(uvs[i]);
        for (int p = 0; p < Panels; p++)
        {
            _panelUVs[p, 0] = FindVertex(new Vector2(0.02f * p, 1f));
            _panelUVs[p, 1] = FindVertex(new Vector2(0.02f * p + 0.01f, 1f));
            _panelUVs[p, 2] = FindVertex(new Vector2(0.02f * p, 0.995f));
            _panelUVs[p, 3] = FindVertex(new Vector2(0.02f * p + 0.01f, 0.995f));
        }
        _roundedUVs = null;
        _initialized = true;
        ParseText();
    }

    // Thousandths, halves to even: float noise in the stored coordinates must not split a match.
    private static Vector2Int Rounded(Vector2 uv) => new((int)MathF.Round(uv.X * 1000f), (int)MathF.Round(uv.Y * 1000f));

    private int FindVertex(Vector2 wanted)
    {
        var w = Rounded(wanted);
        var cache = _roundedUVs!;
        for (int i = 0; i < cache.Length; i++)
            if (cache[i] == w) return i;
        return -1;
    }

    /// <summary>Shows <paramref name="msg"/>; does nothing before the sign is set up.</summary>
    public void SetText(string msg)
    {
        if (!_initialized) return;
        MessageText = msg;
        ParseText();
    }

    /// <summary>Blanks every panel.</summary>
    public void ClearDisplay()
    {
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
                DisplayCharacter(row, col, ' ');
    }

    private void ParseText()
    {
        _lastLineClosed = true;
        var lines = new List<string>();
        string text = (MessageText ?? "").Replace("\r\n", "|").Replace('\n', '|').Replace('\r', '|').ToUpperInvariant();
        foreach (var raw in text.Split(' '))
        {
            string word = raw.Trim().ToUpperInvariant();
            if (!word.Contains('|'))
            {
                AddWord(lines, word);
                continue;
            }
            var parts = word.Split('|');
            for (int k = 0; k < parts.Length; k++)
            {
                AddWord(lines, parts[k]);
                if (k < parts.Length - 1) _lastLineClosed = true;
            }
        }
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            lines[i] = new string(' ', Math.Max(0, (Columns - line.Length) / 2)) + line;
        }
        _lines = lines.ToArray();
        _screen = 0;
        Redraw();
    }

    private void AddWord(List<string> lines, string word)
    {
        while (word.Length > Columns)
        {
            lines.Add(word[..Columns]);
            _lastLineClosed = false;
            word = word[Columns..];
        }
        if (_lastLineClosed || (word.Length > 0 && lines[^1].Length + 1 + word.Length > Columns))
        {
            lines.Add(word);
            _lastLineClosed = false;
        }
        else lines[^1] += " " + word;
    }

    private void Redraw()
    {
        for (int row = 0; row < Rows; row++)
        {
            int index = _screen * Rows + row;
            string line = index < _lines.Length ? _lines[index] : "";
            for (int col = 0; col < Columns; col++)
                DisplayCharacter(row, col, col < line.Length ? line[col] : ' ');
        }
    }

    private void DisplayCharacter(int row, int col, char ch)
    {
        if (_mesh == null) return;
        int i = Math.Max(0, DISPLAYABLE_CHARACTERS.IndexOf(ch));
        float u = _TEXTURE_PANEL_MARGIN + i % _TEXTURE_COLUMNS * _TEXTURE_PANEL_WIDTH;
        float v = 1f + _TEXTURE_PANEL_MARGIN - i / _TEXTURE_COLUMNS * _TEXTURE_PANEL_HEIGHT;
        int p = row * Columns + col;
        Set(_panelUVs[p, 0], new Vector2(u, v));
        Set(_panelUVs[p, 1], new Vector2(u + _TEXTURE_PANEL_WIDTH, v));
        Set(_panelUVs[p, 2], new Vector2(u, v - _TEXTURE_PANEL_HEIGHT));
        Set(_panelUVs[p, 3], new Vector2(u + _TEXTURE_PANEL_WIDTH, v - _TEXTURE_PANEL_HEIGHT));
        _mesh.Uv = uvs;
    }

    // A panel corner the mesh lacks (−1) is left alone.
    private void Set(int vertex, Vector2 uv)
    {
        if (vertex >= 0 && vertex < uvs.Length) uvs[vertex] = uv;
    }
}
