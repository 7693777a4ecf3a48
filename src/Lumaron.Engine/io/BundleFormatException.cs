using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Engine.IO;

/// <summary>A bundle's content is malformed; the message says where and why.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
