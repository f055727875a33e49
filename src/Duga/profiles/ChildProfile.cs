namespace Duga.Profiles;

/// <summary>One child of the account: a number that never changes, the animal that stands for the child, and the name or initial an adult may have typed ("" for none).</summary>
public sealed record ChildProfile(int Id, string Animal, string Name);
