using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>The profile name typed in lower-case letters; fewer than two characters become "Corvel Tensy".</summary>
public sealed class EditName : TypedTextEditor
{
    public override IReadOnlyList<Key> symb => KeyTables.Letters;

    public override string DefaultText => "Corvel Tensy";

    protected override bool CheckEmail() => pincells.Length >= 2;
}
