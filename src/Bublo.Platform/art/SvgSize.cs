using System.Globalization;
using System.Xml;

namespace Bublo.Platform.Art;

/// <summary>Reads an SVG's intrinsic size from its root element without drawing it.</summary>
public static class SvgSize
{
    /// <summary>
    /// The viewBox size, or the absolute width/height when there is no viewBox; null when the text is not
    /// an SVG or states no usable size.
    /// </summary>
    public static (float Width, float Height)? Read(string svgText)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                var viewBox = ParseViewBox(reader.GetAttribute("viewBox"));
                if (viewBox != null) return viewBox;
                float? w = ParseLength(reader.GetAttribute("width")), h = ParseLength(reader.GetAttribute("height"));
                return w != null && h != null ? (w.Value, h.Value) : null;
            }
        }
        catch (XmlException) { }
        return null;
    }

    private static (float, float)? ParseViewBox(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)) return null;
        return w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h) ? (w, h) : null;
    }

    // Absolute lengths only: a percentage has no intrinsic size.
    private static float? ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = text.Trim();
        if (s.EndsWith('%')) return null;
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
