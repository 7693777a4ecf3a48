namespace Lumaron.Engine.IO;

/// <summary>Raised when JSON text cannot be mapped onto an object, or an object cannot be written as JSON.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message) : base(message) { }

    public JsonMappingException(string message, Exception inner) : base(message, inner) { }
}
