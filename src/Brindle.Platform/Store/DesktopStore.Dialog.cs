/*
 * Puts one dialog at a time over the game, held in _dialog, and turns the player's answer into a
 * store outcome. ConfirmDialog switches the dialog to its waiting look and schedules Settle, which
 * then books the payment, defers it or reports a failure. Failure notices use the same dialog
 * class but start out answered, so they can only be closed. Closing goes through CloseDialog,
 * which also opens the next waiting notice.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Store;

public sealed partial class DesktopStore
{
    /// <summary>
    /// Filled while a dialog is open and emptied one entry per CloseDialog, oldest first.
    /// </summary>
    private readonly Queue<(Product Product, string Text)> _failures = new();
    /// <summary>
    /// While this is set, InitiatePurchase refuses with ExistingPurchasePending, so a failure
    /// notice holds back new purchases too.
    /// </summary>
    private Dialog? _dialog;

    /// <summary>The purchase dialog is shown.</summary>
    public bool IsDialogOpen => _dialog is not null;

    /// <summary>The product the dialog asks about, or null.</summary>
    public Product? DialogProduct => _dialog?.Product;

    /// <summary>What the dialog says in place of the price (progress or failure), or null while it only asks.</summary>
    public string? DialogMessage => _dialog?.Message;

    /// <summary>
    /// The failure dialog for a purchase that was paid but could not be granted: the product, <paramref name="text"/>
    /// and OK. While another dialog is shown it waits its turn, so the player reads every one.
    /// </summary>
    public void ShowFailure(Product product, string text)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (_dialog is not null) _failures.Enqueue((product, text));
        else OpenFailure(product, text);
    }

    /// <summary>The dialog's Buy button: the store takes the payment.</summary>
    public void ConfirmDialog()
    {
        // A second press of Buy and a failure notice both stop here, so a dialog schedules Settle
        // at most once.
        if (_dialog is not { Answered: false } dialog) return;
        dialog.Answered = true;
        dialog.Wait();
        var product = dialog.Product;
        _world.Log.Info("Store: purchase of " + product.Definition.Id + " confirmed");
        // The lambda keeps this dialog rather than reading _dialog later, which lets Settle notice
        // that another one has taken its place.
        _timeline.After(_settings.ResponseSeconds, () => Settle(dialog));
    }

    /// <summary>The dialog's Cancel button (or OK after a failure): the dialog closes; a purchase not yet confirmed fails as cancelled.</summary>
    public void CancelDialog()
    {
        if (_dialog is not { } dialog) return;
        // Closing comes before the callback so that a listener may start a new purchase from it.
        // CloseDialog may already have put the next failure notice in _dialog, hence the local
        // from here on.
        CloseDialog();
        // OK on an outcome or a failure notice ends here; only a dialog still asking is reported
        // as UserCancelled.
        if (dialog.Answered) return;
        _world.Log.Info("Store: purchase of " + dialog.Product.Definition.Id + " cancelled");
        _listener?.OnPurchaseFailed(dialog.Product, PurchaseFailureReason.UserCancelled);
    }

    /// <summary>
    /// Overwrites _dialog without destroying what was there, so the caller must have checked that
    /// none is open, as InitiatePurchase does.
    /// </summary>
    private void OpenDialog(Product product)
    {
        _dialog = new Dialog(this, product);
        _world.Log.Info($"Store: asking to buy {product.Definition.Id} for {product.Metadata.LocalizedPriceString}");
    }

    private void CloseDialog()
    {
        if (_dialog is null) return;
        // The old root has to go before OpenFailure replaces the reference to it. With notices A
        // and B waiting, closing the purchase dialog shows A, its OK shows B, and B's OK leaves
        // _dialog null.
        _world.Destroy(_dialog.Root);
        _dialog = null;
        if (_failures.TryDequeue(out var next)) OpenFailure(next.Product, next.Text);
    }

    private void OpenFailure(Product product, string text)
    {
        // Answered already: its OK only closes it, it cancels nothing.
        _dialog = new Dialog(this, product) { Answered = true };
        // Wait hides the price, Buy and Cancel; Say must follow, as it replaces the progress text
        // and brings up OK.
        _dialog.Wait();
        _dialog.Say(text);
        _world.Log.Info("Store: failure dialog for " + product.Definition.Id + ": " + text);
    }

    private void Settle(Dialog dialog)
    {
        // Closing a dialog does not remove its timer, so an outcome counts only if the very same
        // dialog is still open.
        if (!ReferenceEquals(_dialog, dialog)) return;
        var product = dialog.Product;
        switch (_settings.Outcome)
        {
            case StoreOutcome.Complete:
                // Paid reaches the listener's ProcessPurchase through Deliver. Closing first lets
                // a ShowFailure made there open at once, unless an earlier notice was waiting.
                CloseDialog();
                Paid(product);
                break;
            case StoreOutcome.Pending:
                // The dialog stays open until OK, while Deferred records the order that the next
                // successful Start turns into a purchased one.
                dialog.Say("Your payment is waiting for approval. The purchase arrives once it is approved.");
                Deferred(product);
                break;
            case StoreOutcome.NetworkError:
                dialog.Say("The store can't be reached, so nothing was charged. Check your connection and try again.");
                _world.Log.Info("Store: purchase of " + product.Definition.Id + " failed: the store is unreachable");
                // The dialog is still open during this callback, so a ShowFailure made by the
                // listener waits until OK is pressed.
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.StoreUnreachable);
                break;
            default:
                dialog.Say("Your payment method was declined, so nothing was charged.");
                _world.Log.Info("Store: purchase of " + product.Definition.Id + " failed: the payment was declined");
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                break;
        }
    }

    /// <summary>The dialog over the game: the store's name, the product, its price, and Buy or Cancel.</summary>
    private sealed class Dialog
    {
        private static readonly Vector2 Centre = new(0.5f);
        private readonly Text _status;
        private readonly GameObject _price, _buy, _cancel, _ok;

        /// <summary>
        /// Builds every part up front in the asking state; Wait and Say later only switch
        /// visibility and status text. Price and status share the position (0, -20), and Buy and OK
        /// share Enter, so neither pair may be active together.
        /// </summary>
        public Dialog(DesktopStore store, Product product)
        {
            Product = product;
            var kit = store._kit;
            Root = OverlayCanvas.Create(store._world, "StoreDialog", OverlayCanvas.StoreOrder);
            var shade = OverlayCanvas.Shade(kit, Root, 0.6f);
            var box = kit.Panel(shade, "Box", Centre, Vector2.Zero, new Vector2(620f, 360f));
            kit.Label(box, "Store", StoreName, new Vector2(0f, 1f), new Vector2(170f, -34f), new Vector2(300f, 32f), 22f, TextAnchor.MiddleLeft, true, kit.DimText);
            kit.Label(box, "Note", "Desktop store: no real money is charged", new Vector2(1f, 1f), new Vector2(-190f, -34f), new Vector2(360f, 32f), 18f, TextAnchor.MiddleRight, false, kit.DimText);
            kit.Label(box, "Title", product.Metadata.LocalizedTitle, Centre, new Vector2(0f, 78f), new Vector2(560f, 46f), 34f, TextAnchor.MiddleCenter, true);
            kit.Label(box, "Description", product.Metadata.LocalizedDescription, Centre, new Vector2(0f, 34f), new Vector2(560f, 34f), 22f, TextAnchor.MiddleCenter, false, kit.DimText);
            _price = kit.Label(box, "Price", product.Metadata.LocalizedPriceString, Centre, new Vector2(0f, -20f), new Vector2(560f, 56f), 44f, TextAnchor.MiddleCenter, true, kit.Highlight).GameObject;
            _status = kit.Label(box, "Status", "", Centre, new Vector2(0f, -20f), new Vector2(560f, 80f), 22f, TextAnchor.MiddleCenter);
            _status.GameObject.SetActive(false);
            _buy = kit.Button(box, "BuyButton", "Buy", Centre, new Vector2(-140f, -124f), new Vector2(240f, 60f), store.ConfirmDialog, Key.Enter, OverlayTone.Go).GameObject;
            _cancel = kit.Button(box, "CancelButton", "Cancel", Centre, new Vector2(140f, -124f), new Vector2(240f, 60f), store.CancelDialog, Key.Escape, OverlayTone.Quiet).GameObject;
            _ok = kit.Button(box, "OkButton", "OK", Centre, new Vector2(0f, -124f), new Vector2(240f, 60f), store.CancelDialog, Key.Enter, OverlayTone.Quiet).GameObject;
            _ok.SetActive(false);
        }

        public Product Product { get; }

        public GameObject Root { get; }

        /// <summary>
        /// Goes from false to true once and is not reset; it separates a question from a payment
        /// under way or a notice.
        /// </summary>
        public bool Answered { get; set; }

        /// <summary>
        /// Visibility decides, not the text: the status starts hidden, so an asking dialog gives
        /// null.
        /// </summary>
        public string? Message => _status.GameObject.ActiveSelf ? _status.Value : null;

        public void Wait()
        {
            _buy.SetActive(false);
            _cancel.SetActive(false);
            _price.SetActive(false);
            _status.Value = "Processing your payment…";
            _status.GameObject.SetActive(true);
        }

        public void Say(string text)
        {
            _status.Value = text;
            _status.GameObject.SetActive(true);
            _ok.SetActive(true);
        }
    }
}
