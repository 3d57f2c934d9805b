-- The news panel, newest first. Rich text: [name] is an emoji, [0x01#colour#colour#link=text] a link.
return {
    { date = "12-20", text = "[smile] Welcome to [0x01#ffd54f#ff8f00#level:1=Meadow]! Collect every [coin] coin, then reach the flag." },
    { date = "12-18", text = "[fire] Spikes and water cost you 5 points: look before you step. [skull]" },
    { date = "12-15", text = "[gift] The shop opened with thousands of hats [heart]. Visit the [0x01#81c784#2e7d32#shop:open=shop]." },
}
