namespace Orrin;

/// <summary>Puts the marked class on the script-callable list (as an entry in a LuaCallCSharp list would).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaCallCSharpAttribute : Attribute { }
