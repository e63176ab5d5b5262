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

    private static string E(string text) => Encoder.Encode(text);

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

    private static string Document(string lang, string title, string nonce, string css, string body, string script, string head = "")
    {
        var sb = new StringBuilder(8192);
        sb.Append("<!doctype html><html lang=\"").Append(lang).Append("\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1,viewport-fit=cover\">")
          .Append("<meta name=\"robots\" content=\"noindex,nofollow\"><meta name=\"referrer\" content=\"no-referrer\">")
          .Append("<meta name=\"theme-color\" content=\"#16142e\"><link rel=\"icon\" href=\"../favicon.svg\" type=\"image/svg+xml\">")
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

    public const string CrossSvg = "<svg viewBox=\"0 0 100 100\" aria-hidden=\"true\"><path d=\"M22 22L78 78\"/><path d=\"M78 22L22 78\"/></svg>";

    private const string OxoCss = """
        .board{display:grid;grid-template-columns:repeat(3,1fr);grid-template-rows:repeat(3,1fr);gap:10px;width:min(86vw,360px);height:min(86vw,360px);margin:6px 0}
        .sq{position:relative;display:flex;align-items:center;justify-content:center;padding:0;border-radius:18px;
          background:var(--panel);border:2px solid var(--line);cursor:pointer;-webkit-tap-highlight-color:transparent;
          transition:background .15s,transform .08s;min-height:0}
        .sq:not(:disabled):active{transform:scale(.95);background:rgba(255,255,255,.14)}
        .sq:disabled{cursor:default;opacity:1}
        .sq svg{width:68%;height:68%}
        .sq path{fill:none;stroke:var(--accent);stroke-width:11;stroke-linecap:round;stroke-dasharray:80;animation:draw .3s ease-out both}
        .sq path+path{animation-delay:.12s}
        .sq.done path{animation:none}
        @keyframes draw{from{stroke-dashoffset:80}to{stroke-dashoffset:0}}
        #msg{min-height:1.5em}
        """;

    private const string OxoScript = """
        (function(){
          var cross=document.getElementById('cross').innerHTML, msg=document.getElementById('msg'), full=msg.getAttribute('data-full');
          var squares=[].slice.call(document.querySelectorAll('.sq'));
          function render(board){
            var free=0;
            squares.forEach(function(b,i){
              var taken=board.charAt(i)==='X';
              if(taken&&!b.disabled){b.innerHTML=cross;}
              if(!taken){b.innerHTML='';b.classList.remove('done');free++;}
              b.disabled=taken;
            });
            msg.textContent=free===0?full:'';
          }
          var sent=0;
          function send(action,body){
            // Only the reply to the latest tap is drawn, so an earlier reply cannot undo a later cross.
            var mine=++sent;
            return fetch(action,{method:'POST',headers:{'Accept':'application/json','Content-Type':'application/x-www-form-urlencoded'},body:body,credentials:'same-origin'})
              .then(function(r){return r.json();}).then(function(j){if(mine===sent&&j&&typeof j.board==='string'){render(j.board);}});
          }
          var board=document.getElementById('board');
          squares.forEach(function(b){
            b.addEventListener('click',function(e){
              e.preventDefault();
              if(b.disabled){return;}
              b.innerHTML=cross;b.disabled=true;
              send(board.getAttribute('action'),'square='+encodeURIComponent(b.value)).catch(function(){b.innerHTML='';b.disabled=false;});
            });
          });
          var reset=document.getElementById('reset');
          reset.addEventListener('submit',function(e){e.preventDefault();send(reset.getAttribute('action'),'').catch(function(){});});
        })();
        """;

    public static string Oxo(Game game, string lang, string nonce)
    {
        var t = PageText.For(lang);
        var id = game.Id;
        var sb = new StringBuilder(2048);
        sb.Append("<h1>").Append(E(t.OxoTitle)).Append("</h1><p>").Append(E(t.OxoHint)).Append("</p>");
        sb.Append("<template id=\"cross\">").Append(CrossSvg).Append("</template>");
        sb.Append("<form id=\"board\" class=\"board\" method=\"post\" action=\"").Append(id).Append("/move\">");
        var free = 0;
        for (var square = 1; square <= 9; square++)
        {
            var taken = game.OxoBoard[square - 1] == 'X';
            free += taken ? 0 : 1;
            sb.Append("<button class=\"sq").Append(taken ? " done" : "").Append("\" type=\"submit\" name=\"square\" value=\"").Append(square)
              .Append("\" aria-label=\"").Append(E(t.Square)).Append(' ').Append(square).Append('"');
            if (taken)
            {
                sb.Append(" disabled>").Append(CrossSvg).Append("</button>");
            }
            else
            {
                sb.Append("></button>");
            }
        }
        sb.Append("</form><p id=\"msg\" role=\"status\" data-full=\"").Append(E(t.OxoFull)).Append("\">")
          .Append(free == 0 ? E(t.OxoFull) : "").Append("</p>");
        sb.Append("<form id=\"reset\" method=\"post\" action=\"").Append(id).Append("/new\"><button class=\"quiet\" type=\"submit\">")
          .Append(E(t.OxoNewGame)).Append("</button></form>");
        return Document(lang, t.OxoTitle, nonce, OxoCss, sb.ToString(), OxoScript);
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

    private const string TickSvg = "<svg class=\"tick\" viewBox=\"0 0 64 64\" aria-hidden=\"true\"><circle cx=\"32\" cy=\"32\" r=\"28\"/><path d=\"M19 33l9 9 17-19\"/></svg>";

    public static string Letters(Game game, string lang, string nonce, string? error)
    {
        var t = PageText.For(lang);
        var id = game.Id;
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
                sb.Append("<label>").Append(E(label)).Append("<input name=\"").Append(name).Append("\" maxlength=\"240\" autocomplete=\"off\" spellcheck=\"false\" enterkeyhint=\"")
                  .Append(name == "line1" ? "next" : "send").Append("\"></label><span class=\"count\" id=\"").Append(name).Append("-count\" aria-hidden=\"true\"></span>");
            }
            sb.Append("<p id=\"err\" role=\"alert\">").Append(error is null ? "" : E(error)).Append("</p>");
            sb.Append("<button class=\"primary\" type=\"submit\">").Append(E(t.Send)).Append("</button></form>");
            // Without script the page still records the visit through this picture.
            sb.Append("<noscript><img class=\"hidden\" src=\"").Append(id).Append("/opened.gif\" alt=\"\"></noscript>");
        }
        sb.Append("<section id=\"done\" class=\"sent").Append(answered ? "" : " hidden").Append("\">").Append(TickSvg)
          .Append("<h1>").Append(E(t.Sent)).Append("</h1>")
          .Append("<div id=\"sent1\">").Append(E(game.Line1 ?? "")).Append("</div>")
          .Append("<div id=\"sent2\">").Append(E(game.Line2 ?? "")).Append("</div>")
          .Append("<p>").Append(E(t.SentHint)).Append("</p></section>");
        return Document(lang, t.LettersTitle, nonce, LettersCss, sb.ToString(), answered ? "" : LettersScript);
    }

    // ---- Picture --------------------------------------------------------------------------------

    private const string PictureCss = """
        .stage{perspective:900px;width:min(72vw,300px);margin:8px 0}
        #card{display:block;width:100%;height:auto;border-radius:6%;box-shadow:0 18px 40px rgba(0,0,0,.45);transition:transform .25s ease-in}
        #card.turn{transform:rotateY(90deg)}
        #status{min-height:1.5em;font-size:1.1rem;color:var(--fg)}
        .pulse{animation:pulse 1.6s ease-in-out infinite}
        @keyframes pulse{50%{opacity:.45}}
        """;

    private const string PictureScript = """
        (function(){
          var img=document.getElementById('card'), status=document.getElementById('status');
          var version=img.getAttribute('data-version'), state=img.getAttribute('data-state'), lang=img.getAttribute('data-lang');
          function show(j){
            if(String(j.version)===version){return;}
            version=String(j.version);
            img.classList.add('turn');
            setTimeout(function(){
              img.src='cards/'+lang+'/'+j.card+'.svg';img.alt=j.name;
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
        var hasCard = game.Card is >= 1 and <= 52;
        var name = hasCard ? t.CardName(game.Card) : t.PictureWaiting;
        var sb = new StringBuilder(1024);
        sb.Append("<h1>").Append(E(t.PictureTitle)).Append("</h1>");
        sb.Append("<div class=\"stage\"><img id=\"card\" width=\"250\" height=\"350\" src=\"cards/").Append(lang).Append('/')
          .Append(game.Card.ToString(CultureInfo.InvariantCulture)).Append(".svg\" alt=\"").Append(E(name))
          .Append("\" data-version=\"").Append(game.CardVersion.ToString(CultureInfo.InvariantCulture))
          .Append("\" data-state=\"").Append(game.Id).Append("/state\" data-lang=\"").Append(lang).Append("\"></div>");
        sb.Append("<p id=\"status\" role=\"status\"").Append(hasCard ? "" : " class=\"pulse\"").Append('>').Append(E(name)).Append("</p>");
        sb.Append("<p>").Append(E(t.PictureHint)).Append("</p>");
        // Without script the whole page reloads instead.
        const string noScript = "<noscript><meta http-equiv=\"refresh\" content=\"2\"></noscript>";
        return Document(lang, t.PictureTitle, nonce, PictureCss, sb.ToString(), PictureScript, noScript);
    }
}
