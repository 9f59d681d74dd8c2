namespace Orrin;

/// <summary>One connection event waiting for the main thread, with the handler that was set when it was reported.</summary>
public readonly record struct NetworkEvt(object sender, int result, string msg, NetworkEventHandler evtHandle);
