import zlib, struct, sys, colorsys
def read(p):
    d=open(p,'rb').read(); assert d[:8]==b'\x89PNG\r\n\x1a\n'
    i=8; idat=b''; 
    while i<len(d):
        n,=struct.unpack('>I',d[i:i+4]); t=d[i+4:i+8]; c=d[i+8:i+8+n]; i+=12+n
        if t==b'IHDR': w,h,bd,ct=struct.unpack('>IIBB',c[:10])
        elif t==b'IDAT': idat+=c
    bpp={2:3,6:4}[ct]; raw=zlib.decompress(idat); stride=w*bpp; rows=[]; prev=bytearray(stride); p=0
    for y in range(h):
        f=raw[p]; p+=1; line=bytearray(raw[p:p+stride]); p+=stride
        for x in range(stride):
            a=line[x-bpp] if x>=bpp else 0; b=prev[x]; c=prev[x-bpp] if x>=bpp else 0
            if f==1: line[x]=(line[x]+a)&255
            elif f==2: line[x]=(line[x]+b)&255
            elif f==3: line[x]=(line[x]+((a+b)>>1))&255
            elif f==4:
                pa=abs(b-c); pb=abs(a-c); pc=abs(a+b-2*c)
                pr=a if pa<=pb and pa<=pc else (b if pb<=pc else c); line[x]=(line[x]+pr)&255
        rows.append(line); prev=line
    return w,h,bpp,rows
w,h,bpp,rows=read(sys.argv[1])
# the plate: rows where the middle column is the plate's blue-grey; find the longest run of rows whose
# centre strip differs from the sky gradient: use saturated block pixels between x in board range
def sat(px):
    r,g,b=[v/255 for v in px]; hh,s,v=colorsys.rgb_to_hsv(r,g,b); return s>0.6 and v>0.5 and not (0.5<hh<0.7)
top=None; bot=None
for y in range(h):
    line=rows[y]; cnt=0
    for x in range(w//2-300, w//2+300, 3):
        if sat(line[x*bpp:x*bpp+3]): cnt+=1
    if cnt>8:
        if top is None: top=y
        bot=y
print(f"{sys.argv[1]}: {w}x{h}; blocks from row {top} to {bot}: {(bot-top+1)/h:.1%} of the height")
# Row runs of blocks: a block's height and the pitch from one row to the next give the cells' extent.
runs=[]; inrun=False
for y in range(h):
    line=rows[y]; cnt=sum(1 for x in range(w//2-300, w//2+300, 3) if sat(line[x*bpp:x*bpp+3]))
    if cnt>8 and not inrun: start=y; inrun=True
    elif cnt<=8 and inrun: runs.append((start,y-1)); inrun=False
if inrun: runs.append((start,h-1))
runs=[r for r in runs if r[1]-r[0]>20]
if len(runs)>=2:
    n=int(sys.argv[2]) if len(sys.argv)>2 else len(runs)
    # Block bottoms: a bomb's fuse sticks out above its block, never below.
    pitch=(runs[-1][1]-runs[0][1])/(n-1)
    print(f"{n} rows of blocks, {pitch:.1f} px apart: the board's {n} rows of cells span {pitch*n:.0f} px, {pitch*n/h:.1%} of the height")
