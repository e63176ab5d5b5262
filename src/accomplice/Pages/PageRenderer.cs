/*
 * Builds the complete HTML of the spectators' pages as strings: the noughts and crosses board, the
 * two-line form, the card picture, the expired link and the bare root. Each public method fetches
 * its texts with PageText.For, writes an encoded body from the Game it is given, and hands it to
 * Document, which adds the shared head, CSS and script. The methods keep no state and don't change
 * the game. The inline scripts then take over the same markup, so element ids, class names, data
 * attributes and form fields are a contract between the C# and the script strings.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice.Pages;

/// <summary>
/// The spectators' pages. Each page is one small document with its CSS and script inline (allowed by a
/// per-response nonce), works without script through plain forms, and uses only relative addresses so
/// it also works behind a proxy that serves the site under a path prefix.
/// </summary>
internal static class PageRenderer
{
    // Letters of every script stay as they are (the pages are UTF-8); markup characters and quotes are escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// Serves both element text and quoted attribute values. Characters beyond the Basic
    /// Multilingual Plane, such as emoji, come out as numeric references, which the browser turns
    /// back into the character.
    /// </summary>
    private static string E(string text) => Encoder.Encode(text);

    /// <summary>
    /// Document writes this before the page's own CSS, so a page can add to or override these
    /// rules. The scripts switch the classes hidden, primary and quiet by name. The !important on
    /// .hidden is needed because later rules such as .sent and form set display themselves.
    /// </summary>
    private const string BaseCss = """
        :root{color-scheme:dark;--bg1:#16142e;--bg2:#3b2470;--fg:#f5f3ff;--muted:#c9c3ec;--accent:#f2c14e;--panel:rgba(255,255,255,.07);--line:rgba(255,255,255,.16)}
        *{box-sizing:border-box}
        html{background:var(--bg1)}
        body{margin:0;min-height:100vh;min-height:100dvh;display:flex;justify-content:center;color:var(--fg);
          font:17px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"Helvetica Neue",sans-serif;
          background:radial-gradient(120% 80% at 50% 0%,var(--bg2),var(--bg1) 70%);
          padding:28px 16px calc(28px + env(safe-area-inset-bottom));-webkit-text-size-adjust:100%}
        main{width:100%;max-width:420px;display:flex;flex-direction:column;align-items:center;gap:18px;text-align:center}
        h1{font-size:1.65rem;margin:6px 0 0;letter-spacing:.02em;font-weight:700}
        p{margin:0;color:var(--muted)}
        .primary{font:inherit;font-weight:700;color:#1d1740;background:var(--accent);border:0;border-radius:999px;
          padding:13px 30px;min-height:48px;min-width:10rem;cursor:pointer;box-shadow:0 6px 18px rgba(242,193,78,.25)}
        .primary:active{transform:translateY(1px)}
        .primary:disabled{opacity:.6}
        .quiet{font:inherit;color:var(--fg);background:transparent;border:2px solid var(--line);border-radius:999px;
          padding:10px 24px;min-height:44px;cursor:pointer}
        .hidden{display:none!important}
        """;

    /// <summary>
    /// Encodes only the title. The other arguments are appended as they stand, so body must arrive
    /// with its texts already encoded, and nonce must be the one in this response's policy or the
    /// browser ignores the style and script. The default icon address is relative to a game page; a
    /// page at another depth passes its own, as Root does.
    /// </summary>
    private static string Document(string lang, string title, string nonce, string css, string body, string script, string head = "",
        string icon = "../favicon.svg")
    {
        var sb = new StringBuilder(8192);
        // The robots tag asks search engines to leave the page out, and no-referrer keeps its
        // address, which leads to one game, from being passed on to other sites.
        sb.Append("<!doctype html><html lang=\"").Append(lang).Append("\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1,viewport-fit=cover\">")
          .Append("<meta name=\"robots\" content=\"noindex,nofollow\"><meta name=\"referrer\" content=\"no-referrer\">")
          .Append("<meta name=\"theme-color\" content=\"#16142e\"><link rel=\"icon\" href=\"").Append(icon).Append("\" type=\"image/svg+xml\">")
          .Append("<title>").Append(E(title)).Append("</title>").Append(head)
          .Append("<style nonce=\"").Append(nonce).Append("\">").Append(BaseCss).Append(css).Append("</style></head><body><main>")
          .Append(body).Append("</main>");
        if (script.Length > 0)
        {
            sb.Append("<script nonce=\"").Append(nonce).Append("\">").Append(script).Append("</script>");
        }
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>The pages' icon: a gold spade on the pages' night blue.</summary>
    public const string FaviconSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect width=\"100\" height=\"100\" rx=\"22\" fill=\"#16142e\"/>" +
        "<path fill=\"#f2c14e\" transform=\"translate(50 52) scale(.62) translate(-50 -50)\" d=\"M50 4C62 20 98 40 98 63C98 78 87 87 75 87C66 87 58 82 54 74C55 86 60 93 70 98H30C40 93 45 86 46 74C42 82 34 87 25 87C13 87 2 78 2 63C2 40 38 20 50 4Z\"/></svg>";

    public static string Gone(string lang, string nonce)
    {
        var t = PageText.For(lang);
        return Document(lang, t.GoneTitle, nonce, "",
            "<h1>" + E(t.GoneTitle) + "</h1><p>" + E(t.GoneText) + "</p>", "");
    }

    // ---- OXO ---------------------------------------------------------------------------------

    public const string CrossSvg = "<svg viewBox=\"0 0 100 100\" aria-hidden=\"true\"><path d=\"M24 24L76 76\"/><path d=\"M76 24L24 76\"/></svg>";
    /// <summary>
    /// Both marks go into the page unencoded and are reused in the player badges, the templates and
    /// the squares. They carry no colour or size, which come from OxoCss. The cross is two separate
    /// paths so that its second stroke can start later.
    /// </summary>
    public const string NoughtSvg = "<svg viewBox=\"0 0 100 100\" aria-hidden=\"true\"><circle cx=\"50\" cy=\"50\" r=\"27\"/></svg>";

    /// <summary>
    /// The dash lengths have to cover the drawn shapes, or the marks would show gaps. A stroke of
    /// the cross runs 52 units each way, about 73.5 long, under 80; the circle of radius 27 is
    /// about 169.6 round, just under 170. The class done turns the animation off for marks that
    /// were already there when the page loaded.
    /// </summary>
    private const string OxoCss = """
        :root{--nought:#7fd3ff}
        .players{display:flex;gap:10px;justify-content:center;width:100%}
        .player{display:flex;align-items:center;gap:8px;padding:7px 16px 7px 10px;border-radius:999px;border:2px solid var(--line);
          color:var(--muted);font-weight:600;transition:border-color .2s,background .2s,color .2s}
        .player svg{width:26px;height:26px}
        .player.on{border-color:var(--accent);background:rgba(242,193,78,.12);color:var(--fg)}
        .player.nought.on{border-color:var(--nought);background:rgba(127,211,255,.12)}
        #status{min-height:1.6em;font-size:1.2rem;font-weight:700;color:var(--fg)}
        #status.end{color:var(--accent)}
        .board{display:grid;grid-template-columns:repeat(3,1fr);grid-template-rows:repeat(3,1fr);gap:10px;width:min(84vw,360px);height:min(84vw,360px);margin:2px 0}
        .sq{position:relative;display:flex;align-items:center;justify-content:center;padding:0;border-radius:18px;
          background:var(--panel);border:2px solid var(--line);cursor:pointer;-webkit-tap-highlight-color:transparent;
          transition:background .2s,border-color .2s,transform .08s;min-height:0;color:inherit}
        .sq:not(:disabled):active{transform:scale(.95);background:rgba(255,255,255,.14)}
        .sq:disabled{cursor:default;opacity:1}
        .sq svg{width:70%;height:70%}
        .sq path,.player path{fill:none;stroke:var(--accent);stroke-width:11;stroke-linecap:round}
        .sq circle,.player circle{fill:none;stroke:var(--nought);stroke-width:10}
        .sq path{stroke-dasharray:80;animation:draw .3s ease-out both}
        .sq path+path{animation-delay:.12s}
        .sq circle{stroke-dasharray:170;animation:ring .4s ease-out both}
        .sq.done path,.sq.done circle{animation:none}
        .sq.win{background:rgba(242,193,78,.22);border-color:var(--accent)}
        .sq.win.o{background:rgba(127,211,255,.2);border-color:var(--nought)}
        .over .sq:not(.win){opacity:.55}
        @keyframes draw{from{stroke-dashoffset:80}to{stroke-dashoffset:0}}
        @keyframes ring{from{stroke-dashoffset:170}to{stroke-dashoffset:0}}
        @media (max-width:350px){h1{font-size:1.4rem}.board{gap:8px}.player{padding:6px 12px 6px 8px}}
        """;

    /// <summary>
    /// A click draws the cross at once, locks the board and posts the square; the answer appears no
    /// sooner than 550 ms after the click. An answer that took 200 ms waits another 350. If the
    /// request fails or the board returned isn't nine characters long, the board from before the
    /// click comes back. busy keeps a second move or a new game from starting meanwhile. render
    /// redraws only squares whose mark changed, so older marks don't animate again. The script
    /// hard-codes 'X', 'O' and '.', which the marks in OxoGame have to match.
    /// </summary>
    private const string OxoScript = """
        (function(){
          var marks={X:document.getElementById('cross').innerHTML,O:document.getElementById('nought').innerHTML};
          var board=document.getElementById('board'), status=document.getElementById('status');
          var you=document.getElementById('you'), them=document.getElementById('them'), again=document.getElementById('again');
          var squares=[].slice.call(board.querySelectorAll('.sq'));
          var texts=JSON.parse(board.getAttribute('data-texts'));
          var state={board:board.getAttribute('data-board'),result:board.getAttribute('data-result')}, busy=false;
          function show(text,turn,end){
            status.textContent=text;status.classList.toggle('end',end);
            you.classList.toggle('on',turn==='X');them.classList.toggle('on',turn==='O');
          }
          function render(b,result,line){
            state={board:b,result:result};
            squares.forEach(function(sq,i){
              var m=b.charAt(i), had=sq.getAttribute('data-mark')||'.';
              if(m!==had){sq.innerHTML=m==='.'?'':marks[m];sq.classList.remove('done');sq.setAttribute('data-mark',m);}
              sq.disabled=m!=='.'||result!=='';
              sq.classList.toggle('win',line.indexOf(i)>=0);sq.classList.toggle('o',m==='O');
            });
            board.classList.toggle('over',result!=='');
            document.getElementById('hint').classList.toggle('hidden',result!=='');
            again.classList.toggle('primary',result!=='');again.classList.toggle('quiet',result==='');
            if(result===''){show(texts.turn,'X',false);}else{show(texts[result],'',true);}
          }
          function post(action,body){
            return fetch(action,{method:'POST',headers:{'Accept':'application/json','Content-Type':'application/x-www-form-urlencoded'},body:body,credentials:'same-origin'})
              .then(function(r){return r.json();});
          }
          squares.forEach(function(sq){
            sq.addEventListener('click',function(e){
              e.preventDefault();
              if(busy||sq.disabled||state.result!==''){return;}
              busy=true;
              var before=state.board, i=squares.indexOf(sq);
              // The cross at once, the page's answer after a short think.
              render(before.substring(0,i)+'X'+before.substring(i+1),'',[]);
              squares.forEach(function(s){s.disabled=true;});
              show(texts.thinking,'O',false);
              var started=Date.now();
              post(board.getAttribute('action'),'square='+encodeURIComponent(sq.value)).then(function(j){
                setTimeout(function(){busy=false;if(typeof j.board==='string'&&j.board.length===9){render(j.board,j.result||'',j.line||[]);}else{render(before,state.result,[]);}},
                  Math.max(0,550-(Date.now()-started)));
              }).catch(function(){busy=false;render(before,'',[]);});
            });
          });
          document.getElementById('reset').addEventListener('submit',function(e){
            e.preventDefault();
            if(busy){return;}
            busy=true;
            post(this.getAttribute('action'),'').then(function(j){busy=false;if(typeof j.board==='string'&&j.board.length===9){render(j.board,j.result||'',j.line||[]);}})
              .catch(function(){busy=false;});
          });
        })();
        """;

    /// <summary>
    /// Draws the page from the stored board alone; the result and the winning line are worked out
    /// from it anew each time. The markup is a complete state of the game, so a reload or a plain
    /// form post without script shows the same as the script would.
    /// </summary>
    public static string Oxo(Game game, string lang, string nonce)
    {
        var t = PageText.For(lang);
        var id = game.Id;
        // The code below reads board[0] to board[8] and writes the board into an attribute
        // unencoded, so a stored value that fails the check is replaced by the empty board.
        var board = OxoGame.IsWellFormed(game.OxoBoard) ? game.OxoBoard : SqlGameStore.EmptyBoard;
        // This name is used in three places that must agree: the status switch below, data-result,
        // and the script's lookup texts[result]. An unfinished game has a name of length zero.
        var result = PageEndpoints.ResultName(OxoGame.Outcome(board));
        // Positions count from 0, as in the script's line.indexOf(i). Without a winning line the
        // list is empty and no square is highlighted.
        var line = OxoGame.WinningLine(board) ?? [];
        var over = result.Length > 0;
        // These texts are escaped twice, as JSON here and for the attribute when written out. The
        // browser undoes the second layer and JSON.parse the first. The keys won, lost and draw
        // have to equal the result names; turn and thinking are read by the script directly.
        var texts = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["turn"] = t.OxoYourTurn, ["thinking"] = t.OxoThinking, ["won"] = t.OxoWon, ["lost"] = t.OxoLost, ["draw"] = t.OxoDraw,
        });
        var status = result switch { "won" => t.OxoWon, "lost" => t.OxoLost, "draw" => t.OxoDraw, _ => t.OxoYourTurn };

        var sb = new StringBuilder(4096);
        sb.Append("<h1>").Append(E(t.OxoTitle)).Append("</h1>");
        // The visitor's badge is lit while the game is open. The other one starts unlit, and only
        // the script lights it, while it waits for the answer.
        sb.Append("<div class=\"players\"><span id=\"you\" class=\"player").Append(over ? "" : " on").Append("\">").Append(CrossSvg).Append(E(t.OxoYou))
          .Append("</span><span id=\"them\" class=\"player nought\">").Append(NoughtSvg).Append(E(t.OxoPage)).Append("</span></div>");
        sb.Append("<p id=\"status\" role=\"status\" aria-live=\"polite\"").Append(over ? " class=\"end\"" : "").Append('>').Append(E(status)).Append("</p>");
        // A template's content isn't displayed. The script copies it, so the marks it draws are
        // the same as those written here.
        sb.Append("<template id=\"cross\">").Append(CrossSvg).Append("</template><template id=\"nought\">").Append(NoughtSvg).Append("</template>");
        // The form itself carries the move: each square is a submit button named square, and the
        // script posts the same field to the same address. The address starts with the id and so
        // resolves beside the page's own.
        sb.Append("<form id=\"board\" class=\"board").Append(over ? " over" : "").Append("\" method=\"post\" action=\"").Append(id)
          .Append("/move\" data-board=\"").Append(board).Append("\" data-result=\"").Append(result)
          .Append("\" data-texts=\"").Append(E(texts)).Append("\">");
        // Squares count from 1 in the form and from 0 in the board: square 5, the centre, is
        // board[4].
        for (var square = 1; square <= 9; square++)
        {
            var mark = board[square - 1];
            // A nought in a winning row gets "sq done win o": done for no animation, win for the
            // highlight, o for its colour.
            var classes = "sq" + (mark == OxoGame.Free ? "" : " done") + (line.Contains(square - 1) ? " win" : "") + (mark == OxoGame.Nought ? " o" : "");
            sb.Append("<button class=\"").Append(classes).Append("\" type=\"submit\" name=\"square\" value=\"").Append(square)
              .Append("\" data-mark=\"").Append(mark).Append("\" aria-label=\"").Append(E(t.Square)).Append(' ').Append(square).Append('"');
            // Taken squares, and the whole board once the game is over, can't be submitted even
            // without script.
            sb.Append(mark != OxoGame.Free || over ? " disabled>" : ">");
            sb.Append(mark switch { OxoGame.Cross => CrossSvg, OxoGame.Nought => NoughtSvg, _ => "" }).Append("</button>");
        }
        sb.Append("</form>");
        // The hint is hidden rather than left out, because the script looks it up by id and shows
        // it again when a new game starts.
        sb.Append("<p id=\"hint\"").Append(over ? " class=\"hidden\"" : "").Append('>').Append(E(t.OxoHint)).Append("</p>");
        sb.Append("<form id=\"reset\" method=\"post\" action=\"").Append(id).Append("/new\"><button id=\"again\" class=\"").Append(over ? "primary" : "quiet")
          .Append("\" type=\"submit\">").Append(E(t.OxoNewGame)).Append("</button></form>");
        return Document(lang, t.OxoTitle, nonce, OxoCss, sb.ToString(), OxoScript);
    }

    // ---- The server's root --------------------------------------------------------------------

    private const string RootCss = """
        .mark{width:88px;height:88px;margin-top:10vh}
        """;

    /// <summary>What someone who opens the bare address sees: what this is, and nothing to browse.</summary>
    public static string Root(string lang, string nonce)
    {
        var t = PageText.For(lang);
        // Turns the icon file's markup into an inline picture by adding attributes to its opening
        // tag. This relies on FaviconSvg starting with exactly "<svg "; otherwise the mark would
        // lose its size and spacing.
        var mark = FaviconSvg.Replace("<svg ", "<svg class=\"mark\" aria-hidden=\"true\" ", StringComparison.Ordinal);
        return Document(lang, t.RootTitle, nonce, RootCss,
            mark + "<h1>" + E(t.RootTitle) + "</h1><p>" + E(t.RootText) + "</p>", "", icon: "g/favicon.svg");
    }

    // ---- Random letters ------------------------------------------------------------------------

    private const string LettersCss = """
        form{width:100%;display:flex;flex-direction:column;gap:14px;text-align:left}
        label{display:flex;flex-direction:column;gap:6px;font-size:.95rem;color:var(--muted)}
        input{font:inherit;font-size:1.2rem;color:var(--fg);background:var(--panel);border:2px solid var(--line);border-radius:14px;
          padding:12px 14px;width:100%;outline:none;letter-spacing:.04em}
        input:focus{border-color:var(--accent)}
        .count{align-self:flex-end;font-size:.8rem;color:var(--muted);margin-top:-4px}
        .primary{align-self:center;margin-top:6px}
        #err{color:#ffb4b4;min-height:1.4em;text-align:center}
        .sent{width:100%;display:flex;flex-direction:column;align-items:center;gap:10px}
        .sent div{width:100%;background:var(--panel);border:2px solid var(--line);border-radius:14px;padding:12px;font-size:1.25rem;
          letter-spacing:.06em;min-height:3.1rem;overflow-wrap:anywhere}
        .tick{width:64px;height:64px}
        .tick circle{fill:none;stroke:var(--accent);stroke-width:6}
        .tick path{fill:none;stroke:var(--accent);stroke-width:7;stroke-linecap:round;stroke-linejoin:round;stroke-dasharray:60;animation:tick .5s ease-out both}
        @keyframes tick{from{stroke-dashoffset:60}to{stroke-dashoffset:0}}
        """;

    /// <summary>
    /// On loading, reports the visit by posting to data-opened, and ignores a failure there. Each
    /// input is cut back to 20 characters as it changes, so 23 pasted characters become 20 and the
    /// counter reads "20 / 20". Sending disables the button; a refusal shows the server's error and
    /// enables it again, and a failed request just enables it. On success the lines come from the
    /// server's answer, not the inputs, and are set with textContent so they can't act as markup.
    /// </summary>
    private const string LettersScript = """
        (function(){
          var form=document.getElementById('lines');
          if(!form){return;}
          fetch(form.getAttribute('data-opened'),{method:'POST',keepalive:true,credentials:'same-origin'}).catch(function(){});
          var err=document.getElementById('err'), button=form.querySelector('button');
          // The limit counts characters as a reader does (an emoji with its skin tone is one), not UTF-16 units.
          var seg=window.Intl&&Intl.Segmenter?new Intl.Segmenter():null;
          function chars(s){return seg?Array.from(seg.segment(s),function(x){return x.segment;}):Array.from(s);}
          [].forEach.call(form.querySelectorAll('input'),function(input){
            var count=document.getElementById(input.name+'-count');
            function show(){
              var c=chars(input.value);
              if(c.length>20){c=c.slice(0,20);input.value=c.join('');}
              count.textContent=c.length+' / 20';
            }
            input.addEventListener('input',show);show();
          });
          form.addEventListener('submit',function(e){
            e.preventDefault();
            button.disabled=true;err.textContent='';
            var body='line1='+encodeURIComponent(form.line1.value)+'&line2='+encodeURIComponent(form.line2.value);
            fetch(form.getAttribute('action'),{method:'POST',headers:{'Accept':'application/json','Content-Type':'application/x-www-form-urlencoded'},body:body,credentials:'same-origin'})
              .then(function(r){return r.json();})
              .then(function(j){
                if(j.ok){
                  document.getElementById('sent1').textContent=j.line1;
                  document.getElementById('sent2').textContent=j.line2;
                  form.classList.add('hidden');
                  document.getElementById('hint').classList.add('hidden');
                  document.getElementById('done').classList.remove('hidden');
                }else{err.textContent=j.error||'';button.disabled=false;}
              })
              .catch(function(){button.disabled=false;});
          });
        })();
        """;

    /// <summary>
    /// The tick's two strokes are about 12.7 and 25.5 long, together 38.2, so the dash of 60 in
    /// LettersCss covers them.
    /// </summary>
    private const string TickSvg = "<svg class=\"tick\" viewBox=\"0 0 64 64\" aria-hidden=\"true\"><circle cx=\"32\" cy=\"32\" r=\"28\"/><path d=\"M19 33l9 9 17-19\"/></svg>";

    /// <summary>
    /// Shows one of two states: the form while the game has no lines, or the lines already sent.
    /// The error is written only into the form, so it has no effect once the game is answered.
    /// </summary>
    public static string Letters(Game game, string lang, string nonce, string? error)
    {
        var t = PageText.For(lang);
        var id = game.Id;
        // Line1 alone decides, and only null means unanswered; a first line stored as empty text
        // still counts as sent.
        var answered = game.Line1 is not null;
        var sb = new StringBuilder(2048);
        sb.Append("<h1>").Append(E(t.LettersTitle)).Append("</h1>");
        sb.Append("<p id=\"hint\"").Append(answered ? " class=\"hidden\"" : "").Append('>').Append(E(t.LettersHint)).Append("</p>");
        if (!answered)
        {
            sb.Append("<form id=\"lines\" method=\"post\" action=\"").Append(id).Append("/lines\" data-opened=\"").Append(id).Append("/opened\" autocomplete=\"off\">");
            // The field's own cap counts UTF-16 units, so it is only a guard (twenty family emoji fit);
            // the script keeps the line to twenty characters and the server checks it.
            foreach (var (name, label) in new[] { ("line1", t.Line1), ("line2", t.Line2) })
            {
                // The names tie three things together: the posted fields, form.line1 and
                // form.line2 in the script, and the "-count" ids where the script writes its
                // counters.
                sb.Append("<label>").Append(E(label)).Append("<input name=\"").Append(name).Append("\" maxlength=\"240\" autocomplete=\"off\" spellcheck=\"false\" enterkeyhint=\"")
                  .Append(name == "line1" ? "next" : "send").Append("\"></label><span class=\"count\" id=\"").Append(name).Append("-count\" aria-hidden=\"true\"></span>");
            }
            sb.Append("<p id=\"err\" role=\"alert\">").Append(error is null ? "" : E(error)).Append("</p>");
            sb.Append("<button class=\"primary\" type=\"submit\">").Append(E(t.Send)).Append("</button></form>");
            // Without script the page still records the visit through this picture.
            sb.Append("<noscript><img class=\"hidden\" src=\"").Append(id).Append("/opened.gif\" alt=\"\"></noscript>");
        }
        // Written in both states, because the script fills sent1 and sent2 and reveals this
        // section after sending, without a reload.
        sb.Append("<section id=\"done\" class=\"sent").Append(answered ? "" : " hidden").Append("\">").Append(TickSvg)
          .Append("<h1>").Append(E(t.Sent)).Append("</h1>")
          .Append("<div id=\"sent1\">").Append(E(game.Line1 ?? "")).Append("</div>")
          .Append("<div id=\"sent2\">").Append(E(game.Line2 ?? "")).Append("</div>")
          .Append("<p>").Append(E(t.SentHint)).Append("</p></section>");
        // An answered page has no form, and the script would stop at once without one, so it is
        // left out.
        return Document(lang, t.LettersTitle, nonce, LettersCss, sb.ToString(), answered ? "" : LettersScript);
    }

    // ---- Picture --------------------------------------------------------------------------------

    private const string PictureCss = """
        .stage{perspective:900px;width:min(72vw,300px);margin:8px 0}
        #card{display:block;width:100%;height:auto;filter:drop-shadow(0 14px 22px rgba(0,0,0,.5));transition:transform .25s ease-in}
        #card.turn{transform:rotateY(90deg)}
        #status{min-height:1.5em;font-size:1.1rem;color:var(--fg)}
        .pulse{animation:pulse 1.6s ease-in-out infinite}
        @keyframes pulse{50%{opacity:.45}}
        """;

    /// <summary>
    /// Asks for the state 1.5 seconds after the previous request has ended, whether it worked or
    /// not, so requests don't pile up and a lost connection recovers by itself. It compares
    /// versions rather than cards, so the same card under a new version turns again. The 250 ms
    /// wait matches the .25s transition in PictureCss: the picture is swapped while the card stands
    /// edge-on.
    /// </summary>
    private const string PictureScript = """
        (function(){
          var img=document.getElementById('card'), status=document.getElementById('status');
          var version=img.getAttribute('data-version'), state=img.getAttribute('data-state');
          function show(j){
            if(String(j.version)===version){return;}
            version=String(j.version);
            img.classList.add('turn');
            setTimeout(function(){
              img.src='cards/'+j.card+'.png';img.alt=j.name;
              status.textContent=j.name;status.classList.remove('pulse');
              img.classList.remove('turn');
            },250);
          }
          function poll(){
            fetch(state,{headers:{'Accept':'application/json'},cache:'no-store',credentials:'same-origin'})
              .then(function(r){return r.ok?r.json():null;})
              .then(function(j){if(j){show(j);}})
              .catch(function(){})
              .then(function(){setTimeout(poll,1500);});
          }
          setTimeout(poll,1500);
        })();
        """;

    public static string Picture(Game game, string lang, string nonce)
    {
        var t = PageText.For(lang);
        // CardName throws outside 1 to 52, so any other number counts as no card yet; the page
        // then shows picture 0 and the waiting text.
        var hasCard = game.Card is >= 1 and <= 52;
        var name = hasCard ? t.CardName(game.Card) : t.PictureWaiting;
        var sb = new StringBuilder(1024);
        sb.Append("<h1>").Append(E(t.PictureTitle)).Append("</h1>");
        // The version written here is the script's starting point. It has to belong to the same
        // game state as the card, or the first poll would miss a change or turn the card for
        // nothing.
        sb.Append("<div class=\"stage\"><img id=\"card\" width=\"500\" height=\"726\" src=\"cards/")
          .Append((hasCard ? game.Card : 0).ToString(CultureInfo.InvariantCulture)).Append(".png\" alt=\"").Append(E(name))
          .Append("\" data-version=\"").Append(game.CardVersion.ToString(CultureInfo.InvariantCulture))
          .Append("\" data-state=\"").Append(game.Id).Append("/state\"></div>");
        sb.Append("<p id=\"status\" role=\"status\"").Append(hasCard ? "" : " class=\"pulse\"").Append('>').Append(E(name)).Append("</p>");
        sb.Append("<p>").Append(E(t.PictureHint)).Append("</p>");
        // Without script the whole page reloads instead.
        const string noScript = "<noscript><meta http-equiv=\"refresh\" content=\"2\"></noscript>";
        // The refresh tag goes in through head, because HTML allows a meta tag inside noscript
        // only there.
        return Document(lang, t.PictureTitle, nonce, PictureCss, sb.ToString(), PictureScript, noScript);
    }
}
