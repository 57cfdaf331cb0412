using Engine.Injection;
using Engine.Ui;
using Korvane.Core;
using Korvane.Currencies;
using Newtonsoft.Json;

namespace Korvane.Wallet;

/// <summary>A picture per currency, from "Ui/Icons/WalletIcons".</summary>
public sealed class WalletIcons
{
    [JsonProperty("icons")]
    public List<WalletIcon> icons = new();

    public Sprite IconByType(ICurrencyType type) =>
        icons.Find(i => i.type == type.Name) is { icon: { Length: > 0 } path }
            ? new Sprite(path)
            : throw new KeyNotFoundException($"No wallet icon for the currency {type.Name}");
}

public sealed class WalletIcon
{
    [JsonProperty("type")]
    public string type = "";

    [JsonProperty("icon")]
    public string icon = "";
}

/// <summary>The wallet module: the wallet, the backpack, the account factory, the change signal and the currency registry.</summary>
[AutoInstalledModule]
public sealed class WalletInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Wallet";

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<IWallet>().To<Wallet>().ToSingleton();
        injection.Bind<IBackpack>().To<Backpack>().ToSingleton();
        injection.Bind<TransactionCompleted>().ToSingleton();
        injection.Bind<IAccountFactory>().To<InjectedAccountFactory>().ToSingleton();
        var factory = new MoneyFactory();
        injection.Bind<MoneyFactory>().ToValue(factory);
        MoneyExt.Factory = factory;
        Icons.Register<WalletIcons>();
    }

    /// <summary>Makes the wallet at start, so it is a registered saveable before the save is applied.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public IWallet Wallet { get; set; } = null!;

        public void Prepare()
        {
        }
    }
}
