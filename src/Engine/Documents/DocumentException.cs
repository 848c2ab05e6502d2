namespace Velkor.Engine;

/// <summary>A scene or template document that cannot be read; the message names the document and the place.</summary>
public sealed class DocumentException(string message, Exception? inner = null) : Exception(message, inner);
