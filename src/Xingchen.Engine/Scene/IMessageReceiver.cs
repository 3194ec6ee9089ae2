namespace Xingchen.Engine.Scene;

/// <summary>A component that takes host messages by method name through an explicit table.</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the method and returns true, or returns false when it is not one of its own.</summary>
    bool ReceiveMessage(string method, string argument);
}
