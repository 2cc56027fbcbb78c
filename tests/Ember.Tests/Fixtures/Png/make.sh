#!/bin/sh
# Regenerates these fixtures with ImageMagick (Debian imagemagick). Each X.rgba (X.rgba16: 16-bit big-endian) is ImageMagick's own RGBA decoding of X.png.
set -e; cd "$(dirname "$0")"; T=$(mktemp -d); cd "$T"
cat > gen.py <<'EOF'
# writes source pictures as 16-bit PAM
import math
W,H=13,11
def pam(name, pix, alpha=True):
    depth=4 if alpha else 3
    with open(name,'wb') as f:
        f.write(f"P7\nWIDTH {W}\nHEIGHT {H}\nDEPTH {depth}\nMAXVAL 65535\nTUPLTYPE {'RGB_ALPHA' if alpha else 'RGB'}\nENDHDR\n".encode())
        for y in range(H):
            for x in range(W):
                p=pix(x,y)
                for c in p[:depth]:
                    f.write(int(c).to_bytes(2,'big'))
# smooth colourful with alpha gradient, 16-bit precision
def rich(x,y):
    r=(x*65535)//(W-1); g=(y*65535)//(H-1); b=int(32767.5+32767*math.sin(x*0.7+y*1.3))
    a=((x+y)*65535)//(W+H-2)
    return (r,g,b,a)
pam('rich.pam', rich)
pam('rich_opaque.pam', lambda x,y: rich(x,y)[:3]+(65535,))
def grey(levels):
    def f(x,y):
        v=((x*3+y*5)%levels)*65535//(levels-1)
        return (v,v,v,65535)
    return f
for lv in (2,4,16,256):
    pam(f'grey{lv}.pam', grey(lv))
pam('grey_smooth.pam', lambda x,y: ((x*4099+y*977)%65536,)*3+(65535,))
def greya(x,y):
    v=(x*65535)//(W-1); a=(y*65535)//(H-1)
    return (v,v,v,a)
pam('greya.pam', greya)
# palette pictures with n colours
def pal(n, transparent=False):
    cols=[((i*53)%256*257,(i*101)%256*257,(i*197)%256*257) for i in range(n)]
    def f(x,y):
        i=(x+y*3)%n
        c=cols[i]
        a=65535
        if transparent and i%3==1: a=0 if i%2 else 128*257
        return c+(a,)
    return f
for n in (2,4,16,200):
    pam(f'pal{n}.pam', pal(n))
pam('pal16t.pam', pal(16,True))
# one transparent key colour, otherwise opaque
def keyed(base):
    def f(x,y):
        p=base(x,y)
        return p[:3]+((0 if (x*y)%7==3 else 65535),)
    return f
pam('grey_keyed.pam', lambda x,y: (lambda v:(v,v,v,0 if v==0 else 65535))(((x+y)%5)*60*257))
pam('rgb_keyed.pam', lambda x,y: ((0,0,0,0) if (x*y)%7==3 else ((x*20+5)*257,(y*20+5)*257,128*257,65535)))
EOF
python3 gen.py
C="convert -define png:exclude-chunks=date,time,tEXt,zTXt,iTXt,gAMA,cHRM,bKGD,sRGB,pHYs,vpAg -strip"
$C grey2.pam -define png:color-type=0 -define png:bit-depth=1 g1.png
$C grey4.pam -define png:color-type=0 -define png:bit-depth=2 g2.png
$C grey16.pam -define png:color-type=0 -define png:bit-depth=4 g4.png
$C grey256.pam -define png:color-type=0 -define png:bit-depth=8 g8.png
$C grey_smooth.pam -define png:color-type=0 -define png:bit-depth=16 g16.png
$C greya.pam -define png:color-type=4 -define png:bit-depth=8 ga8.png
$C greya.pam -define png:color-type=4 -define png:bit-depth=16 ga16.png
$C rich_opaque.pam -define png:color-type=2 -define png:bit-depth=8 rgb8.png
$C rich_opaque.pam -define png:color-type=2 -define png:bit-depth=16 rgb16.png
$C rich.pam -define png:color-type=6 -define png:bit-depth=8 rgba8.png
$C rich.pam -define png:color-type=6 -define png:bit-depth=16 rgba16.png
$C pal2.pam -define png:color-type=3 -define png:bit-depth=1 p1.png
$C pal4.pam -define png:color-type=3 -define png:bit-depth=2 p2.png
$C pal16.pam -define png:color-type=3 -define png:bit-depth=4 p4.png
$C pal200.pam -define png:color-type=3 -define png:bit-depth=8 p8.png
$C pal16t.pam -define png:bit-depth=4 PNG8:p4t.png
$C grey_keyed.pam -define png:color-type=0 -define png:bit-depth=8 g8t.png
$C rgb_keyed.pam -define png:color-type=2 -define png:bit-depth=8 rgb8t.png
$C grey2.pam -define png:color-type=0 -define png:bit-depth=1 -interlace PNG g1i.png
$C grey_smooth.pam -define png:color-type=0 -define png:bit-depth=16 -interlace PNG g16i.png
$C greya.pam -define png:color-type=4 -define png:bit-depth=8 -interlace PNG ga8i.png
$C rich_opaque.pam -define png:color-type=2 -define png:bit-depth=16 -interlace PNG rgb16i.png
$C rich.pam -define png:color-type=6 -define png:bit-depth=8 -interlace PNG rgba8i.png
$C pal16t.pam -define png:bit-depth=4 -interlace PNG PNG8:p4ti.png
# 16-bit files are dumped at 16 bits; the test rounds them to 8 bits by its own rule.
for f in *.png; do
  cp "$f" "$OLDPWD/"
  case "$f" in
    *16*) convert "$f" -depth 16 -endian MSB "rgba:$OLDPWD/${f%.png}.rgba16" ;;
    *) convert "$f" -depth 8 "rgba:$OLDPWD/${f%.png}.rgba" ;;
  esac
done
rm -rf "$T"
