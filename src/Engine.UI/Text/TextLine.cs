namespace Engine.UI.Text;

/// <summary>One laid-out line; <see cref="Top"/> is its distance below the top of the text block.</summary>
public sealed class TextLine
{
    private readonly List<PlacedText> _pieces = [];

    internal TextLine(float top, HorizontalAlignment align, float emptyHeight, float emptySize)
    {
        Top = top;
        Align = align;
        Height = emptyHeight;
        MaxSize = emptySize;
    }

    public IReadOnlyList<PlacedText> Pieces => _pieces;

    public float Top { get; }

    /// <summary>Width without trailing spaces, the width that alignment uses.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>The largest font size on the line; smaller pieces sit on the same baseline.</summary>
    public float MaxSize { get; private set; }

    public HorizontalAlignment Align { get; internal set; }

    internal float Advance { get; private set; }

    internal bool IsEmpty => _pieces.Count == 0;

    internal void Add(PlacedText piece, float visibleWidth, float lineHeight)
    {
        if (_pieces.Count == 0)
        {
            Height = lineHeight;
            MaxSize = piece.Size;
        }
        else
        {
            Height = MathF.Max(Height, lineHeight);
            MaxSize = MathF.Max(MaxSize, piece.Size);
        }

        var last = _pieces.Count > 0 ? _pieces[^1] : null;
        if (last is not null && last.Style == piece.Style && last.Size == piece.Size && last.Color == piece.Color)
        {
            _pieces[^1] = last with { Text = last.Text + piece.Text, Width = last.Width + piece.Width };
        }
        else
        {
            _pieces.Add(piece);
        }

        if (visibleWidth > 0f)
        {
            Width = Advance + visibleWidth;
        }

        Advance += piece.Width;
    }
}
