namespace Gemfall.Services;

/// <summary>
/// The studio's native library as the engine's bridge to native classes reaches it: instance methods
/// called by their Java names, with ints passed as Java ints and strings as Java strings. The library
/// answers through messages sent by name (<see cref="Runtime.Messages"/>), never through these calls.
/// </summary>
public interface INativeLibrary
{
    void Call(string method, params object[] args);
    int CallInt(string method, params object[] args);
    string CallString(string method, params object[] args);
    bool CallBool(string method, params object[] args);
}
