using System.Reflection;

namespace Orrin;

/// <summary>A value member (property or field) as scripts see it.</summary>
public sealed record ScriptValueMember(string Name, Type Type, bool CanWrite, MemberInfo Member);
